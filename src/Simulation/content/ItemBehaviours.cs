using Vantor.Engine;
using Vantor.Simulation.Movement;

namespace Vantor.Simulation.Content;

/// <summary>The movement modifiers a prop item's template carries: jump boxes, boosters and moving platforms.</summary>
public static class ItemBehaviours
{
    public static void Add(GameObject go, PropDef def)
    {
        switch (def.Kind)
        {
            case PropKind.JumpBox:
                var j = go.AddComponent<Jumpbox>();
                j.jumpForce = def.Size.X > 2f ? 14f : 10f;
                break;
            case PropKind.Booster:
                var b = go.AddComponent<Booster>();
                b.forwardForce = MovementTuning.BoosterForwardForce;
                break;
            case PropKind.MovingPlatform:
                go.AddComponent<PlatformCatcher>();
                var m = go.AddComponent<PlatformMover>();
                go.AddComponent<InterpolatedTransform>();
                // Larger platforms travel further and slower, so both cross at a similar, catchable pace.
                m.distance = def.Size.X > 2f ? 8f : 6f;
                m.period = def.Size.X > 2f ? 8f : 6f;
                break;
        }
    }
}
