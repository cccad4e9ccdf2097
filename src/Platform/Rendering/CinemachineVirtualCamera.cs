using Platform;

namespace Cinemachine;

/// <summary>
/// The camera rig's virtual camera as scene data refers to it: a priority and the targets it follows and
/// looks at. Scenes place it; the shell only holds references to it.
/// </summary>
public class CinemachineVirtualCamera : MonoBehaviour
{
    public int Priority = 10;
    public Transform? Follow;
    public Transform? LookAt;
}
