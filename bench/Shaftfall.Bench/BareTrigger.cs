using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Shaftfall.Bench;

/// <summary>
/// A trigger box done by hand on bare Jitter2, the work the adapter does for one: the moving bodies tagged
/// <paramref name="tag"/> whose shapes overlap the box, sorted by id and diffed against the last query.
/// </summary>
internal sealed class BareTrigger(object? tag)
{
    private readonly List<IDynamicTreeProxy> _candidates = new(64);
    private List<ulong> _inside = new(64);
    private List<ulong> _now = new(64);

    public int Enters { get; private set; }

    public int Exits { get; private set; }

    public void Query(World world, JVector center, JVector half)
    {
        var box = SupportPrimitives.CreateBox(half);
        var identity = JQuaternion.Identity;
        var bounds = new JBoundingBox(center - half, center + half);
        _candidates.Clear();
        world.DynamicTree.Query(_candidates, in bounds);
        _now.Clear();
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body
                || body.MotionType == MotionType.Static || body.Tag != tag)
            {
                continue;
            }
            var o = body.Orientation;
            var q = body.Position;
            if (NarrowPhase.Overlap(in box, in shape, in identity, in o, in center, in q))
            {
                _now.Add(body.RigidBodyId);
            }
        }
        _now.Sort();
        int a = 0, b = 0;
        while (a < _inside.Count || b < _now.Count)
        {
            if (b == _now.Count || (a < _inside.Count && _inside[a] < _now[b]))
            {
                Exits++;
                a++;
            }
            else if (a == _inside.Count || _now[b] < _inside[a])
            {
                Enters++;
                b++;
            }
            else
            {
                a++;
                b++;
            }
        }
        (_inside, _now) = (_now, _inside);
    }
}
