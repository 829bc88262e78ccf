using System.Numerics;
using Tankline.Engine;
using Tankline.Engine.UI;
using Tankline.Game.Progress;

namespace Tankline.Game.Hud;

/// <summary>
/// Shows the saved coin balance, read again twice a second. It steps aside while the level-complete panel is up:
/// the reward is already in the balance there, and the panel's own TOTAL COINS counts up to it.
/// </summary>
public class CoinReadout : Component
{
    public Text Label;
    public float RefreshSeconds = 0.5f;
    /// <summary>The panel it hides under; the HUD's level-complete panel when not set.</summary>
    public SceneObject HiddenUnder;
    private float _wait;
    private bool _hidden;

    public override void OnEnable() => Refresh();

    public override void Update()
    {
        _wait -= Host.Time.UnscaledDeltaTime;
        if (_wait <= 0) Refresh();
    }

    /// <summary>After the routines, so the pill goes in the frame the panel comes up.</summary>
    public override void LateUpdate()
    {
        var panel = HiddenUnder ?? UIManager.instance?.LevelCompletedPanel;
        bool hidden = panel != null && panel.ActiveInHierarchy;
        if (hidden == _hidden) return;
        _hidden = hidden;
        Transform.LocalScale = hidden ? Vector3.Zero : Vector3.One;
    }

    private void Refresh()
    {
        _wait = RefreshSeconds;
        var progress = PlayerData.instance;
        if (Label == null || progress == null || progress.IsDestroyed) return;
        // the figure is written out again only when the balance changed (or something else wrote the label)
        int coins = progress.Coins;
        if (coins == _shownCoins && _shown != null && Label.Value == _shown) return;
        _shownCoins = coins;
        _shown = CoinFormat.Of(coins);
        Label.Value = _shown;
    }

    private int _shownCoins;
    private string _shown;
}
