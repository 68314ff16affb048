using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>The win screen: shows the run's reward, kills and level; Continue pays and returns to the menu.</summary>
public sealed class UIWin : ResultScreen
{
    public Button? cont;

    protected override Button? PayButton => cont;

    public override void EnableUI()
    {
        AudioManager.Instance?.PlaySFX(SFX.WIN);
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            ShowTexts(gm, killFirst: true);
        }
    }

    public void Continue() => Pay();
}
