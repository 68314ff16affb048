using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>The lose screen: a lost run always pays 10 coins; Retry pays them and returns to the menu.</summary>
public sealed class UILose : ResultScreen
{
    public const int LoseReward = 10;

    public Button? retry;

    protected override Button? PayButton => retry;

    public override void EnableUI()
    {
        AudioManager.Instance?.PlaySFX(SFX.LOSE);
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            gm.TempMoney = LoseReward;
            ShowTexts(gm, killFirst: false);
        }
    }

    public void Retry() => Pay();

    public void Continue() => Pay();
}
