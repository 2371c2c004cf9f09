namespace Vantor.Engine;

// Physics callbacks of components. Like the other lifecycle calls they are virtual and empty by default.
public abstract partial class Component
{
    /// <summary>A character controller or rigid body started overlapping a trigger volume; <paramref name="other"/> is the collider on the other side.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap with a trigger volume ended.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>The character controller of this object touched a collider during a move.</summary>
    protected virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerExit(Collider other) => OnTriggerExit(other);
    internal void CallControllerColliderHit(ControllerColliderHit hit) => OnControllerColliderHit(hit);

    /// <summary>Calls <paramref name="call"/> on every component of an active object, shielding the caller from their failures.
    /// Like trigger messages elsewhere, disabled components are called too so that they can switch themselves on.</summary>
    internal static void SendToObject(GameObject go, Action<Component> call)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        var list = go.components;
        var n = list.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c.destroyed || c is Transform) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }
}
