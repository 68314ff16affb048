using System.Globalization;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>The floating "+N" of a collected ammunition pack.</summary>
public sealed class CoinText : Behaviour
{
    public TextMesh? coin;

    /// <summary>Answers the message "ChangeText" with the number of bullets picked up.</summary>
    public void ChangeText(int price)
    {
        if (coin is not null)
        {
            coin.Text = "+" + price.ToString(CultureInfo.InvariantCulture);
        }
    }
}
