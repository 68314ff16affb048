using Shaftfall.Game.Core;
using Shaftfall.Platform;

namespace Shaftfall.Game.Tests.Screens;

/// <summary>The booted game, driven by taps and time, with the sounds it played.</summary>
internal sealed class ScreenRig : IDisposable
{
    public ScreenRig(string? dataDir = null, Action<GameHost>? beforeBoot = null)
    {
        Host = GameHost.Create(new GameHostOptions { DataDir = dataDir });
        Host.Engine.Log.Message += (level, text) => Lines.Add((level, text));
        // Screens are seen over an empty shaft: no zombies running on the ledge, the finish line at Y -100.
        TestStages.RegisterEmpty(Host.Engine.Resources);
        beforeBoot?.Invoke(Host);
        Host.Advance(4f);
    }

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    public UIManager Ui => UIManager.Instance!;

    public GameManager Gm => GameManager.Instance!;

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    private HeadlessAudioBackend Audio => (HeadlessAudioBackend)Engine.Audio;

    /// <summary>Clip names played from now on are counted from this mark.</summary>
    public int SoundMark => Audio.History.Count;

    /// <summary>The effects played since the mark (music loops are left out; see <see cref="MusicSince"/>).</summary>
    public IEnumerable<string> SoundsSince(int mark) => Audio.History.Skip(mark).Where(s => !s.Loop).Select(s => s.Clip.Name);

    /// <summary>The music loops started since the mark.</summary>
    public IEnumerable<string> MusicSince(int mark) => Audio.History.Skip(mark).Where(s => s.Loop).Select(s => s.Clip.Name);

    /// <summary>Presses and releases the pointer on the widget's centre, then lets two more frames run.</summary>
    public void Tap(Component widget)
    {
        Engine.Ui.LayoutNow();
        var rt = widget.GameObject.GetComponent<RectTransform>()!;
        Host.Script!.FromNow().PointerTap(rt.ScreenCenter);
        Host.Step(3);
    }

    public void Dispose() => Host.Dispose();
}
