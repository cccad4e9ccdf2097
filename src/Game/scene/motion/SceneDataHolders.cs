using Cinemachine;
using Platform;

// Plain data components: scene designers fill their fields on objects and the logic reads them.

public sealed class ShareData : MonoBehaviour
{
    public int[] intData = Array.Empty<int>();
    public float[] floatData = Array.Empty<float>();
    public bool[] boolData = Array.Empty<bool>();
    public string[] stringData = Array.Empty<string>();
}

public sealed class TriggerInfo : MonoBehaviour
{
    public string mz_Name = "";
    public long m_Gid;
    public Transform? m_Trs;
}

public sealed class BoneInfo : MonoBehaviour
{
    public string rootBone = "";
    public string[] bones = Array.Empty<string>();
    public BoneWeight[] bonesWeights = Array.Empty<BoneWeight>();
}

public sealed class ScenePoints : MonoBehaviour
{
    public float[] xs = Array.Empty<float>();
}

public sealed class NodeViewProp : MonoBehaviour
{
    public float offDis;
}

public sealed class CVCameraHolder : MonoBehaviour
{
    public CinemachineVirtualCamera? MainCVCamera;
}

public sealed class GmTool : MonoBehaviour
{
    protected override void OnEnable() { }
}

/// <summary>An inspector label for a field, with an optional range (-10000 for both ends means none).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class LabelAttribute : Attribute
{
    public readonly string label;
    public readonly float min;
    public readonly float max;

    public LabelAttribute(string label) : this(label, -10000f, -10000f) { }

    public LabelAttribute(string label, float min, float max)
    {
        this.label = label;
        this.min = min;
        this.max = max;
    }
}
