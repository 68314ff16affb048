using System.Text.Json;
using Shaftfall.Game.Core;
using Shaftfall.Game.Services;
using Shaftfall.Platform;

namespace Shaftfall.Game.Tests.Screens;

/// <summary>
/// The whole game booted to the menu, driven by taps at widgets' screen centres and keys, with the sounds
/// played and the money saved on disk observable. Disposing closes the game as the window would.
/// </summary>
internal sealed class GameRig : IDisposable
{
    private readonly bool _ownsFolder;
    private int _soundMark;

    public GameRig(string? dataDir = null, bool boot = true)
    {
        _ownsFolder = dataDir is null;
        DataDir = dataDir ?? GameFixture.NewFolder();
        Host = GameHost.Create(new GameHostOptions { DataDir = DataDir });
        if (boot)
        {
            Host.Advance(4f);
        }
    }

    public GameHost Host { get; }

    public string DataDir { get; }

    public Engine Engine => Host.Engine;

    public ScriptedInput Script => Host.Script!;

    public GameManager Gm => GameManager.Instance!;

    public UIManager Ui => UIManager.Instance!;

    public HeadlessAudioBackend Audio => (HeadlessAudioBackend)Engine.Audio;

    /// <summary>Presses and releases the pointer over the control's centre, two frames.</summary>
    public void Tap(Selectable control)
    {
        Assert.True(control.GameObject.ActiveInHierarchy, $"'{control.Name}' is not shown");
        Script.FromNow().PointerTap(control.RectTransform.ScreenCenter);
        Host.Step(2);
    }

    public void Key(Key key)
    {
        Script.FromNow().Tap(key);
        Host.Step(2);
    }

    /// <summary>A gamepad button tapped; the pad is plugged in first if it was not.</summary>
    public void Pad(PadButton button)
    {
        Script.FromNow().PadConnect(true).PadTap(button);
        Host.Step(2);
    }

    /// <summary>Switches the screen state as the game would and waits for its dialog to finish opening.</summary>
    public void Enter(UISTATE state)
    {
        Ui.UIState(state, 0f);
        Host.Advance(0.4f);
        Assert.Equal(state, Ui.currState);
    }

    /// <summary>Effect clip names played since the last call (music loops are left out).</summary>
    public List<string> SoundsSinceMark()
    {
        var all = Audio.History.Skip(_soundMark).Where(p => !p.Loop).Select(p => p.Clip.Name).ToList();
        _soundMark = Audio.History.Count;
        return all;
    }

    public static string Clip(SFX sfx) => SfxClips.SBSFX[(int)sfx];

    /// <summary>The money as written in the save file on disk now.</summary>
    public int SavedMoney()
    {
        var store = new PreferenceStore(Host.PrefsPath, new Log(null, writeToStderr: false));
        var text = store.GetString("_data", "");
        if (text.Length == 0)
        {
            return -1;
        }
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("money").GetInt32();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsFolder)
        {
            GameFixture.DeleteFolder(DataDir);
        }
    }
}
