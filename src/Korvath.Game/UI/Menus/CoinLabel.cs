using Korvath.Engine.Objects;
using Korvath.Engine.UI;
using Korvath.Foundation;
using Korvath.Progression;

namespace Korvath.UI.Menus;

#pragma warning disable CS0649 // filled from content files

/// <summary>Shows the coin balance in its abbreviated form ("0.0" pattern), written again only when the balance changes. Main thread.</summary>
public sealed class CoinLabel : Component
{
    [ContentField]
    private Text? _text;

    private int _shown;
    private bool _written;

    protected override void Start() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var coins = CoinManager.Of(Engine) is { } wallet ? wallet.Coins : 0;
        if (_text is null || (_written && coins == _shown))
        {
            return;
        }

        _written = true;
        _shown = coins;
        _text.Value = Normalization.NormalizeScore(coins, "0.0");
    }
}
