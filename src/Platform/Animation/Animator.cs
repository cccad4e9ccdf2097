using System.Text;

namespace Platform;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>One state of a controller's base layer: its length and the state it moves on to when its time is up (none: it stays).</summary>
public sealed class AnimatorState
{
    public string name;
    public float length;
    public string? next;
    public bool loop;

    public AnimatorState(string name, float length, string? next = null, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.next = next;
        this.loop = loop;
    }
}

/// <summary>The states and parameters an <see cref="Animator"/> runs; the first state is the entry state.</summary>
public sealed class RuntimeAnimatorController
{
    public readonly List<AnimatorState> states = new();
    public readonly Dictionary<string, (AnimatorControllerParameterType type, float value)> parameters = new(StringComparer.Ordinal);

    public RuntimeAnimatorController AddState(AnimatorState state) { states.Add(state); return this; }

    public RuntimeAnimatorController AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        parameters[name] = (type, defaultValue);
        return this;
    }
}

public struct AnimatorStateInfo
{
    public int shortNameHash;
    public int fullPathHash;
    public float normalizedTime;
    public float length;

    /// <summary>True for the state's short name or its full path ("Base Layer.name").</summary>
    public readonly bool IsName(string name)
    {
        int h = Animator.StringToHash(name);
        return h == shortNameHash || h == fullPathHash;
    }
}

/// <summary>
/// A state player over a <see cref="RuntimeAnimatorController"/>, base layer only: Play switches at
/// once, a state whose time is up moves on to its next state, parameters hold floats, ints, bools and
/// triggers. Time runs in Update while the component is enabled.
/// </summary>
public sealed class Animator : MonoBehaviour
{
    RuntimeAnimatorController? m_Controller;
    AnimatorState? m_State;
    float m_Time;
    readonly Dictionary<string, float> m_Values = new(StringComparer.Ordinal);

    public float speed = 1f;

    public RuntimeAnimatorController? runtimeAnimatorController
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            m_Values.Clear();
            if (value is not null) foreach (var (k, p) in value.parameters) m_Values[k] = p.value;
            m_State = value?.states.FirstOrDefault();
            m_Time = 0f;
        }
    }

    /// <summary>The CRC-32 of the name's UTF-8 bytes, as a signed int.</summary>
    public static int StringToHash(string name)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in Encoding.UTF8.GetBytes(name ?? ""))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return unchecked((int)~crc);
    }

    AnimatorState? Find(int hash) =>
        m_Controller?.states.FirstOrDefault(s => StringToHash(s.name) == hash || StringToHash("Base Layer." + s.name) == hash);

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f)
    {
        var s = Find(stateNameHash);
        if (s is null)
        {
            Debug.LogWarning("Animator.GotoState: State could not be found");
            return;
        }
        m_State = s;
        m_Time = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * s.length : 0f;
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        if (m_State is null) return default;
        return new AnimatorStateInfo
        {
            shortNameHash = StringToHash(m_State.name),
            fullPathHash = StringToHash("Base Layer." + m_State.name),
            normalizedTime = m_State.length > 0 ? m_Time / m_State.length : 0f,
            length = m_State.length,
        };
    }

    bool Has(string name, AnimatorControllerParameterType type)
    {
        if (m_Controller is not null && m_Controller.parameters.TryGetValue(name, out var p) && p.type == type) return true;
        Debug.LogWarning("Parameter '" + name + "' does not exist.");
        return false;
    }

    float Get(string name, AnimatorControllerParameterType type) => Has(name, type) ? m_Values.GetValueOrDefault(name) : 0f;

    void Set(string name, AnimatorControllerParameterType type, float v)
    {
        if (Has(name, type)) m_Values[name] = v;
    }

    public bool GetBool(string name) => Get(name, AnimatorControllerParameterType.Bool) != 0f;
    public void SetBool(string name, bool value) => Set(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public int GetInteger(string name) => (int)Get(name, AnimatorControllerParameterType.Int);
    public void SetInteger(string name, int value) => Set(name, AnimatorControllerParameterType.Int, value);
    public float GetFloat(string name) => Get(name, AnimatorControllerParameterType.Float);
    public void SetFloat(string name, float value) => Set(name, AnimatorControllerParameterType.Float, value);
    public void SetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorControllerParameterType.Trigger, 0f);

    // Enabling rebinds: the entry state and the parameters' defaults, as after creation.
    protected override void OnEnable() => runtimeAnimatorController = m_Controller;

    protected override void Update()
    {
        if (m_State is null) return;
        m_Time += Time.deltaTime * speed;
        if (m_State.length <= 0f || m_Time < m_State.length) return;
        if (m_State.loop) { m_Time %= m_State.length; return; }
        var next = m_State.next is null ? null : m_Controller?.states.FirstOrDefault(s => s.name == m_State.next);
        if (next is null) { m_Time = m_State.length; return; }
        m_Time -= m_State.length;
        m_State = next;
    }
}
