using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.Input;
using Tankline.Engine.Prefs;
using Tankline.Engine.UI;
using Tankline.Game.Gameplay;
using Tankline.Game.Menus;
using Tankline.Game.Scenes;
using Tankline.Game.Services;

namespace Tankline.Game.Tests.Menus;

/// <summary>
/// The game's real scenes on a headless host with an in-memory store; "Gameplay" is an empty stand-in so a
/// start in the garage can be seen without building a level. Frames are 1/32 s (exact in binary).
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const float Dt = 1f / 32f;
    public readonly TestHost T;

    public MenuRig(Action<IPreferenceStore> seed = null)
    {
        T = new TestHost();
        seed?.Invoke(T.Prefs);
        GameScenes.RegisterAll(T.Host, new LaunchOptions());
        Host.Scenes.Register(GameScenes.Gameplay, _ => { });
    }

    public GameHost Host => T.Host;
    public GameManager Selection => GameManager.instance;
    public string SceneName => Host.Scenes.ActiveScene.Name;
    /// <summary>The button the scene's navigator has focused; set, it moves the focus there.</summary>
    public Button Focused { get => MenuFocus.ActiveIn(Host)?.Current; set => MenuFocus.ActiveIn(Host).Current = value; }

    public MenuRig Open(string scene)
    {
        Host.Scenes.LoadNow(scene);
        Frame();
        return this;
    }

    public void Frame() => Host.Frame(Dt);
    public void Frames(int n) => Host.Frames(n, Dt);
    public void Seconds(double s) => Frames((int)Math.Round(s / Dt));

    public SceneObject Find(string name) => Host.Scenes.ActiveScene.Find(name) ?? throw new InvalidOperationException($"no '{name}' in {SceneName}");
    public Button Btn(string name) => Find(name).GetComponent<Button>();
    public void Click(string name) => Btn(name).Click();

    /// <summary>What a pointer press at the centre of the named button would reach.</summary>
    public Button Reached(string name)
    {
        var rect = Find(name).GetComponent<UIRect>();
        var (pos, size) = rect.CanvasRect();
        return UiHitTest.ButtonAt(Host.Scenes.AllRoots(), pos + size / 2, out _);
    }

    /// <summary>A key or pad press held for one frame.</summary>
    public void Press(GameAction action)
    {
        Host.Input.Set(action, true);
        Frame();
        Host.Input.EndFrame();
        Host.Input.Set(action, false);
        Frame();
    }

    /// <summary>From the main menu to the level grid, with the grid shown.</summary>
    public MainMenuHandler OpenLevelGrid()
    {
        if (SceneName != GameScenes.MainMenu) Open(GameScenes.MainMenu);
        Click("PlayBtn");
        Click("ModeBtn0");
        Seconds(MainMenuScene.LevelGridIntroSeconds + 0.1);
        return MainMenuHandler.instance;
    }

    public static Vector2 Centre(Button b) => MenuFocus.Centre(b);

    public void Dispose() => T.Dispose();
}
