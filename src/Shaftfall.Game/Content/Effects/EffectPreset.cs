using System.Numerics;
using Shaftfall.Platform.Rendering;
using Shaftfall.Platform.SceneGraph;

namespace Shaftfall.Game.Content.Effects;

/// <summary>
/// One particle system of an effect, on a child object of its own at <see cref="At"/>. <see cref="Make"/>
/// gives a fresh, configured system for every copy of the effect; what it leaves unset keeps the system's
/// own default.
/// </summary>
public sealed record Emitter(string Name, Func<ParticleSystem> Make)
{
    /// <summary>Effects leave their particles where they were emitted unless they say otherwise.</summary>
    public SimulationSpace Space { get; init; } = SimulationSpace.World;

    public Vector3 At { get; init; }
}

/// <summary>An effect under "Prefabs/VFX/": its emitters, and for one that shows more than particles, the rest of it.</summary>
/// <param name="Name">The name the effect spawner asks for, and the name of the copy's root.</param>
/// <param name="Emitters">Its particle systems, in the order they are built.</param>
/// <param name="Extra">Builds what is not particles on the root, before the emitters.</param>
public sealed record EffectPreset(string Name, IReadOnlyList<Emitter> Emitters, Action<GameObject>? Extra = null)
{
    public GameObject Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = new GameObject(scene, Name);
        Extra?.Invoke(root);
        foreach (var e in Emitters)
        {
            var system = e.Make();
            system.SimulationSpace = e.Space;
            SceneParts.Child(root, e.Name, e.At).AddComponent(system);
        }
        return root;
    }
}
