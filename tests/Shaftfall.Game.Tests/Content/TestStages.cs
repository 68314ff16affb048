using System.Globalization;
using Shaftfall.Game.Content.Stages;
using Shaftfall.Game.Core;
using Shaftfall.Platform.Resources;

namespace Shaftfall.Game.Tests.Content;

/// <summary>Stages for tests that need the shaft to themselves.</summary>
internal static class TestStages
{
    /// <summary>
    /// Registers every stage as an empty shaft: no pieces, no zombies on the ledge or at the finish, the
    /// finish line at <paramref name="finishLineY"/>. Registered templates take precedence over the stage files.
    /// </summary>
    public static void RegisterEmpty(ResourceStore res, float finishLineY = -100f)
    {
        ArgumentNullException.ThrowIfNull(res);
        var layout = new StageLayout { Depth = StageGeometry.LedgeTop - finishLineY };
        for (var i = 1; i <= Const.TOTAL_LEVEL; i++)
        {
            var name = "Stage" + i.ToString(CultureInfo.InvariantCulture);
            res.RegisterTemplate(Const.STAGE_PATH + i.ToString(CultureInfo.InvariantCulture), s => StageBuilder.Build(s, layout, name, "test stage"));
        }
    }
}
