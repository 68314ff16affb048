using System.Text.Json;
using Shaftfall.Game.Core;
using Shaftfall.Game.Tests.Content;
using Shaftfall.Platform;
using Shaftfall.Platform.Audio;
using Shaftfall.Platform.Diagnostics;
using Shaftfall.Platform.Input;
using Shaftfall.Platform.Prefs;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Tests;

/// <summary>
/// The whole game booted to the menu, driven by taps at widgets' screen centres, keys and the pad, with the
/// log, the sounds played and the money saved on disk observable. Disposing closes the game as the window
/// would. With <c>emptyShaft</c> every stage is an empty shaft, so screens are seen with nothing running on
/// the ledge and the finish line far down at Y -100.
/// </summary>
internal sealed class GameRig : IDisposable
{
    private int _soundMark;

    public GameRig(string? dataDir = null, bool boot = true, bool emptyShaft = false, Action<GameHost>? beforeBoot = null)
    {
        Host = GameHost.Create(new GameHostOptions { DataDir = dataDir });
        Host.Engine.Log.Message += (level, text) => Lines.Add((level, text));
        if (emptyShaft)
        {
            TestStages.RegisterEmpty(Host.Engine.Resources);
        }
        beforeBoot?.Invoke(Host);
        if (boot)
        {
            Host.Advance(4f);
        }
    }

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    public ScriptedInput Script => Host.Script!;

    public GameManager Gm => GameManager.Instance!;

    public UIManager Ui => UIManager.Instance!;

    public HeadlessAudioBackend Audio => (HeadlessAudioBackend)Engine.Audio;

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>Presses and releases the pointer over the widget's centre, then lets one more frame run.</summary>
    public void Tap(Component widget)
    {
        Assert.True(widget.GameObject.ActiveInHierarchy, $"'{widget.GameObject.Name}' is not shown");
        Engine.Ui.LayoutNow();
        Script.FromNow().PointerTap(widget.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
        Host.Step(3);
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

    /// <summary>Sounds played from now on are counted from this mark.</summary>
    public int SoundMark => Audio.History.Count;

    /// <summary>The effects played since the mark (music loops are left out; see <see cref="MusicSince"/>).</summary>
    public IEnumerable<string> SoundsSince(int mark) => Audio.History.Skip(mark).Where(p => !p.Loop).Select(p => p.Clip.Name);

    /// <summary>The music loops started since the mark.</summary>
    public IEnumerable<string> MusicSince(int mark) => Audio.History.Skip(mark).Where(p => p.Loop).Select(p => p.Clip.Name);

    /// <summary>The effects played since the last call (the first call: since the rig was made).</summary>
    public List<string> SoundsSinceMark()
    {
        var sounds = SoundsSince(_soundMark).ToList();
        _soundMark = SoundMark;
        return sounds;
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

    public void Dispose() => Host.Dispose();
}
