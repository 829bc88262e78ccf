using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tankline.Engine;
using Tankline.Engine.Platform;
using Tankline.Game.Content;
using Tankline.Game.Hud;

namespace Tankline.Game.Services;

/// <summary>The outbound pages the game can open (privacy policies, store pages), read from content/settings.json.</summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The publishing accounts whose privacy-policy pages the links component chooses between, in order.</summary>
    public static readonly string[] AccountNames = ["AccountA", "AccountB", "AccountC", "AccountD", "AccountE", "AccountF", "AccountG", "AccountH"];

    private sealed class Slot { public GameSettings Settings; }
    private static readonly ConditionalWeakTable<GameHost, Slot> ByHost = new();

    /// <summary>The game's privacy-policy page (main menu).</summary>
    public string PrivacyPolicy { get; private init; }
    /// <summary>The publisher's listing of its other games.</summary>
    public string MoreGames { get; private init; }
    /// <summary>The store's app-details address; the package identifier is appended to it.</summary>
    public string StoreAppDetails { get; private init; }
    /// <summary>The store page where the game is rated.</summary>
    public string RateUs { get; private init; }
    private string[] _accountPages;

    /// <summary>Privacy-policy page of account <paramref name="index"/> (0 = AccountA … 7 = AccountH).</summary>
    public string AccountPrivacyPolicy(int index) => _accountPages[index];

    /// <summary>The settings <paramref name="host"/>'s game uses; loaded from the content folder the first time it needs them.</summary>
    public static GameSettings Of(GameHost host)
    {
        var slot = ByHost.GetValue(host, static _ => new Slot());
        return slot.Settings ??= Load(DefaultPath());
    }

    /// <summary>Makes <paramref name="settings"/> the ones <paramref name="host"/>'s game uses.</summary>
    public static void Use(GameHost host, GameSettings settings) => ByHost.GetValue(host, static _ => new Slot()).Settings = settings;

    public static GameSettings Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, null, null, $"cannot be read ({e.Message})", e);
        }
        return Parse(json, path);
    }

    /// <summary>Reads and checks settings text; <paramref name="file"/> names it in any error.</summary>
    public static GameSettings Parse(string json, string file)
    {
        Document doc;
        try
        {
            doc = JsonSerializer.Deserialize<Document>(json, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, null, FieldOf(e.Path), $"is not valid settings ({ContentJson.FirstLine(e.Message)})", e);
        }
        if (doc == null) throw new ContentException(file, null, null, "holds no settings");

        var pages = new string[AccountNames.Length];
        for (int i = 0; i < AccountNames.Length; i++)
        {
            string page = null;
            doc.accountPrivacyPolicies?.TryGetValue(AccountNames[i], out page);
            pages[i] = Checked(file, $"accountPrivacyPolicies.{AccountNames[i]}", page);
        }
        if (doc.accountPrivacyPolicies != null)
            foreach (var name in doc.accountPrivacyPolicies.Keys)
                if (Array.IndexOf(AccountNames, name) < 0)
                    throw new ContentException(file, null, $"accountPrivacyPolicies.{name}", $"is not an account; the accounts are {string.Join(", ", AccountNames)}");

        return new GameSettings
        {
            PrivacyPolicy = Checked(file, "privacyPolicy", doc.privacyPolicy),
            MoreGames = Checked(file, "moreGames", doc.moreGames),
            StoreAppDetails = Checked(file, "storeAppDetails", doc.storeAppDetails),
            RateUs = Checked(file, "rateUs", doc.rateUs),
            _accountPages = pages,
        };
    }

    /// <summary>Opens a page in the system browser; anything but an http or https address is refused and logged.</summary>
    public static bool OpenPage(GameHost host, string address)
    {
        if (host == null) return false;
        if (!HeadlessPlatform.IsWebAddress(address))
        {
            host.Platform.Log($"link refused: {MessageText.Quote(address)} is not a web address");
            return false;
        }
        if (host.Platform.OpenUrl(address)) return true;
        // the button did nothing the player can see: say so, with the address to type in by hand
        Notices.Show(host, Notices.LinkFailed(address));
        return false;
    }

    private static string DefaultPath()
    {
        try { return ContentPaths.Combine(FileName); }
        catch (DirectoryNotFoundException e) { throw new ContentException(FileName, null, null, e.Message, e); }
    }

    private static string Checked(string file, string field, string address)
    {
        if (string.IsNullOrWhiteSpace(address)) throw new ContentException(file, null, field, "is missing; it must be an https address");
        if (!HeadlessPlatform.IsWebAddress(address)) throw new ContentException(file, null, field, $"'{address}' is not an http or https address");
        return address;
    }

    private static string FieldOf(string jsonPath) =>
        string.IsNullOrEmpty(jsonPath) || jsonPath == "$" ? null : jsonPath.StartsWith("$.") ? jsonPath[2..] : jsonPath;


    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private sealed class Document
    {
        public string privacyPolicy { get; set; }
        public string moreGames { get; set; }
        public string storeAppDetails { get; set; }
        public string rateUs { get; set; }
        public Dictionary<string, string> accountPrivacyPolicies { get; set; }
    }
}
