using Vantor.Engine.Core;
using Vantor.Engine.Platform;
namespace Vantor.Engine.Rendering;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>
/// Named parameters (bool, float, int, trigger) that game code sets and a procedural pose driver reads. A parameter
/// is created by its first set; reading one that was never set gives the default. A trigger stays set until read
/// with <see cref="ConsumeTrigger"/> or cleared with <see cref="ResetTrigger"/>.
/// </summary>
public sealed class Animator : Component
{
    [SerializeField] private Parameters values = new();

    /// <summary>Playback speed for the pose driver.</summary>
    public float Speed = 1f;

    private sealed class Parameters : IDeepCopy
    {
        public readonly Dictionary<string, (AnimatorParameterType type, float value)> Map = new(StringComparer.Ordinal);

        public object DeepCopy(CloneContext ctx)
        {
            var p = new Parameters();
            foreach (var kv in Map) p.Map[kv.Key] = kv.Value;
            return p;
        }
    }

    public IReadOnlyCollection<string> ParameterNames => values.Map.Keys;

    public bool HasParameter(string name) => values.Map.ContainsKey(name);

    public AnimatorParameterType? TypeOf(string name) => values.Map.TryGetValue(name, out var p) ? p.type : null;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Animator '{Name}': {name} = {value} ignored");
            return;
        }
        Set(name, AnimatorParameterType.Float, value);
    }

    /// <summary>Moves the float towards <paramref name="value"/>, covering most of the way in <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (dampTime <= 0)
        {
            SetFloat(name, value);
            return;
        }
        var current = GetFloat(name);
        SetFloat(name, current + (value - current) * (1f - MathF.Exp(-deltaTime / dampTime)));
    }

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    /// <summary>True once per setting of the trigger: it is cleared by this read.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!GetTrigger(name)) return false;
        ResetTrigger(name);
        return true;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (values.Map.TryGetValue(name, out var p) && p.type != type)
        {
            Log.Warning($"Animator '{Name}': parameter '{name}' is a {p.type}, not a {type}");
            return;
        }
        values.Map[name] = (type, value);
    }

    private float Get(string name, AnimatorParameterType type)
        => values.Map.TryGetValue(name, out var p) && p.type == type ? p.value : 0f;
}
