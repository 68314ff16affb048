using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Gameplay;

/// <summary>
/// Pops a floating text in, lifts it and fades it out over its short life, with an optional icon beside
/// it that shrinks away as the text fades.
/// </summary>
public sealed class FloatingText : Behaviour
{
    private const float RiseSpeed = 1.6f;
    private const float PopTime = 0.12f;
    private const float FadeAfter = 0.35f;
    private const float FadeTime = 0.4f;

    /// <summary>World offset of the icon from the text's centre: on its left, a little tilted.</summary>
    private static readonly Vector3 _iconOffset = new(-0.8f, 0.02f, 0f);
    private static readonly Quaternion _iconTilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);

    public Transform? icon;

    private TextMesh? _text;
    private Color _colour;
    private Color _outline;
    private float _size;
    private float _age;

    protected override void Awake()
    {
        _text = GetComponent<TextMesh>();
        if (_text is not null)
        {
            _colour = _text.Color;
            _outline = _text.OutlineColor;
            _size = _text.Size;
        }
        Place(1f);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Transform.Position += new Vector3(0f, RiseSpeed * Time.DeltaTime, 0f);
        var k = Math.Clamp(1f - (_age - FadeAfter) / FadeTime, 0f, 1f);
        Place(k);
        if (_text is null)
        {
            return;
        }
        _text.Color = _colour.WithAlpha(_colour.A * k);
        // The dark outline goes first: fading together, it would show through the thinning text and turn
        // the number murky instead of letting it vanish.
        _text.OutlineColor = _outline.WithAlpha(_outline.A * k * k * k);
        _text.Size = _size * Pop();
    }

    private float Pop() => _age >= PopTime ? 1f : 0.6f + 0.4f * Ease(_age / PopTime);

    private static float Ease(float t) => 1f - (1f - t) * (1f - t);

    private void Place(float fade)
    {
        if (icon is null)
        {
            return;
        }
        icon.Position = Transform.Position + _iconOffset;
        icon.Rotation = _iconTilt;
        icon.LocalScale = new Vector3(MathF.Max(0.001f, fade * Pop()));
    }
}
