using System.Numerics;
using Shaftfall.Platform;
using Shaftfall.Platform.SceneGraph;
using Shaftfall.Platform.Tweens;
using Shaftfall.Platform.UI;

namespace Shaftfall.Game.Screens;

/// <summary>
/// A shine for a moment worth seeing (a skin won, a run won): rays that swing open and fade, a flash, and
/// sparks thrown out from the middle. Hidden until <see cref="Play"/>; it hides itself when done. With
/// <see cref="glow"/> set the rays stay instead, turning slowly behind what they light up.
/// </summary>
public sealed class RevealBurst : Behaviour
{
    public RectTransform? rays;
    public CanvasGroup? raysGroup;
    public Image? flash;
    public CanvasGroup? sparksGroup;
    public List<RectTransform> sparks = new();

    /// <summary>Canvas units a spark travels.</summary>
    public float reach = 300f;

    public float seconds = 0.9f;

    /// <summary>Keep the rays up, turning, after the burst.</summary>
    public bool glow;

    /// <summary>On the real-time clock, for screens shown while the game is paused.</summary>
    public bool realtime;

    private float _angle;

    // How far the burst has run, 0 to 1; it hides at 1.
    private float _progress;
    private Action? _hide;

    /// <summary>Starts the burst where the object stands, from the beginning.</summary>
    public void Play()
    {
        GameObject.SetActive(true);
        Stop();
        var t = seconds;
        if (rays is not null)
        {
            rays.Transform.LocalScale = new Vector3(0.3f);
            rays.Transform.TweenScale(1f, t * 0.5f).SetEase(Ease.OutBack).SetRealtime(realtime);
            _angle = 0f;
            rays.LocalRotationZ = 0f;
            var turn = Engine.Tweens.Value(this, static b => b._angle, static (b, v) => b.Turn(v), glow ? 360f : 50f, glow ? 24f : t)
                .SetEase(Ease.Linear).SetRealtime(realtime);
            if (glow)
            {
                turn.SetLoops(-1, LoopType.Restart);
            }
        }
        if (raysGroup is not null)
        {
            raysGroup.Alpha = 1f;
            if (!glow)
            {
                Engine.Tweens.Value(raysGroup, static g => g.Alpha, static (g, a) => g.Alpha = a, 0f, t * 0.6f)
                    .SetDelay(t * 0.4f).SetRealtime(realtime);
            }
        }
        if (flash is not null)
        {
            flash.Alpha = 0.95f;
            flash.Transform.LocalScale = new Vector3(0.3f);
            flash.Transform.TweenScale(1.3f, t * 0.45f).SetEase(Ease.OutCubic).SetRealtime(realtime);
            Engine.Tweens.Value(flash, static f => f.Alpha, static (f, a) => f.Alpha = a, 0f, t * 0.45f).SetRealtime(realtime);
        }
        if (sparksGroup is not null)
        {
            sparksGroup.Alpha = 1f;
            Engine.Tweens.Value(sparksGroup, static g => g.Alpha, static (g, a) => g.Alpha = a, 0f, t * 0.5f)
                .SetDelay(t * 0.5f).SetRealtime(realtime);
        }
        if (!glow)
        {
            _progress = 0f;
            Engine.Tweens.Value(this, static b => b._progress, static (b, v) => b._progress = v, 1f, t)
                .SetRealtime(realtime).OnComplete(_hide ??= Hide);
        }
        for (var i = 0; i < sparks.Count; i++)
        {
            // Evenly round, every other one a little further, so the burst reads as a ring of sparks.
            var a = (i + 0.5f) * MathF.Tau / sparks.Count;
            var d = reach * (i % 2 == 0 ? 1f : 0.7f);
            var s = sparks[i];
            s.AnchoredPosition = Vector2.Zero;
            s.TweenAnchorPos(new Vector2(MathF.Cos(a), MathF.Sin(a)) * d, t).SetEase(Ease.OutCubic).SetRealtime(realtime);
        }
    }

    /// <summary>Stops every part where it is.</summary>
    public void Stop()
    {
        Engine.Tweens.Kill(this);
        rays?.Transform.KillTweens();
        flash?.Transform.KillTweens();
        if (flash is not null)
        {
            Engine.Tweens.Kill(flash);
        }
        if (raysGroup is not null)
        {
            Engine.Tweens.Kill(raysGroup);
        }
        if (sparksGroup is not null)
        {
            Engine.Tweens.Kill(sparksGroup);
        }
        for (var i = 0; i < sparks.Count; i++)
        {
            sparks[i].KillTweens();
        }
    }

    private void Turn(float angle)
    {
        _angle = angle;
        if (rays is not null)
        {
            rays.LocalRotationZ = angle;
        }
    }

    private void Hide() => GameObject.SetActive(false);
}
