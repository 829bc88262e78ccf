/*
 * Checks how link settings are read and how links are opened. The shipped file must load as it is,
 * and copies with a single edit must fail with a ContentException naming the file and the field.
 * The last tests call OpenPage on a test host, whose platform records opened addresses and log
 * lines, so that both acceptance and refusal can be seen.
 */
using System.Text.Json.Nodes;
using Tankline.Game.Content;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Foundation;

public class GameSettingsTests
{
    private static string ShippedPath => ContentPaths.Combine(GameSettings.FileName);

    [Fact]
    public void The_shipped_settings_load_and_every_page_is_https()
    {
        var s = GameSettings.Load(ShippedPath);
        var pages = new List<string> { s.PrivacyPolicy, s.MoreGames, s.StoreAppDetails, s.RateUs };
        for (int i = 0; i < GameSettings.AccountNames.Length; i++) pages.Add(s.AccountPrivacyPolicy(i));

        Assert.All(pages, p => Assert.StartsWith("https://", p));
        // No two pages may share an address, which catches an entry copied from its neighbour and
        // left unchanged.
        Assert.Equal(pages.Count, pages.Distinct().Count());
    }

    /// <summary>The shipped file with one change made to it.</summary>
    private static string Edited(Action<JsonObject> edit)
    {
        // Parses the file anew for each case, so edits never add up.
        var doc = JsonNode.Parse(File.ReadAllText(ShippedPath))!.AsObject();
        edit(doc);
        return doc.ToJsonString();
    }

    /// <summary>
    /// Each row pairs a file that has one wrong setting with the field the error must name. Nested
    /// fields use a dotted path, as in "accountPrivacyPolicies.AccountD". Unknown names are errors
    /// as well: "rateUS" is reported although the valid "rateUs" is still present, so names are
    /// case-sensitive.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { Edited(d => d.Remove("rateUs")), "rateUs" },
        { Edited(d => d["moreGames"] = "ftp://files.test/games"), "moreGames" },
        { Edited(d => d["privacyPolicy"] = "javascript:alert(1)"), "privacyPolicy" },
        { Edited(d => d["storeAppDetails"] = "/details?id="), "storeAppDetails" },
        { Edited(d => d["accountPrivacyPolicies"]!.AsObject().Remove("AccountD")), "accountPrivacyPolicies.AccountD" },
        { Edited(d => d["accountPrivacyPolicies"]!["AccountG"] = "file:///etc/passwd"), "accountPrivacyPolicies.AccountG" },
        { Edited(d => d["accountPrivacyPolicies"]!["AccountZ"] = "https://pages.test/z"), "accountPrivacyPolicies.AccountZ" },
        { Edited(d => d["rateUS"] = "https://store.test/rate"), "rateUS" },
        { Edited(d => d["moreGames"] = 42), "moreGames" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_bad_setting_names_the_file_and_the_field(string json, string field)
    {
        // Parse uses the name only as a label for its errors here; the text comes from the first
        // argument.
        var e = Assert.Throws<ContentException>(() => GameSettings.Parse(json, "content/settings.json"));
        Assert.Equal(field, e.Field);
        Assert.Contains("content/settings.json", e.Message);
        Assert.Contains(field, e.Message);
    }

    /// <summary>
    /// Three ways to have no settings object at all: text that breaks off, an empty file, and valid
    /// JSON that holds just null. No field can be blamed, so only the file name at the start of the
    /// message is checked.
    /// </summary>
    [Theory]
    [InlineData("{ \"rateUs\": ")]
    [InlineData("")]
    [InlineData("null")]
    public void A_broken_file_names_the_file(string json)
    {
        var e = Assert.Throws<ContentException>(() => GameSettings.Parse(json, "content/settings.json"));
        Assert.StartsWith("content/settings.json", e.Message);
    }

    [Fact]
    public void A_missing_file_names_the_file()
    {
        // The fresh GUID makes sure that neither the folder nor the file exists.
        var path = Path.Combine(Path.GetTempPath(), "tankline-absent-" + Guid.NewGuid().ToString("N"), "settings.json");
        var e = Assert.Throws<ContentException>(() => GameSettings.Load(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// Plain http passes here, though the shipped pages are held to https. Null and empty addresses
    /// are refused with false, not with an exception.
    /// </summary>
    [Theory]
    [InlineData("https://pages.test/a", true)]
    [InlineData("http://pages.test/a", true)]
    [InlineData("mailto:someone@pages.test", false)]
    [InlineData("C:\\Windows\\notepad.exe", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_are_ever_opened(string address, bool opened)
    {
        using var t = new TestHost();
        Assert.Equal(opened, GameSettings.OpenPage(t.Host, address));
        // A refusal must also leave the platform's list of opened addresses empty, not merely
        // return false.
        Assert.Equal(opened ? new[] { address } : [], t.Platform.OpenedUrls);
    }

    /// <summary>
    /// Both addresses contain line breaks, which would split the log entry if they were written as
    /// they stand.
    /// </summary>
    [Theory]
    [InlineData("javascript:alert(1)\nrm -rf /")]
    [InlineData("file:///etc/passwd\r\nSecond line")]
    public void A_refused_link_is_logged_on_one_line(string address)
    {
        using var t = new TestHost();
        Assert.False(GameSettings.OpenPage(t.Host, address));
        // Single also demands that nothing else was logged by the host.
        var line = Assert.Single(t.Platform.LogLines);
        Assert.StartsWith("link refused: ", line);
        Assert.DoesNotContain(line, char.IsControl);
    }
}
