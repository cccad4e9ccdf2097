/*
 * Declares the choices GifPlayerComponent works from: its playback state, its display target, and
 * how and where a GIF is decoded.
 */
using Platform;

public partial class GifPlayerComponent : MonoBehaviour
{
    public enum PlayerState { None = 0, Loading = 1, Ready = 2, Playing = 3, Pause = 4 }
    public enum DisplayType { None = 0, Image = 1, Renderer = 2, GuiTexture = 3, RawImage = 4 }
    public enum DecodeMode { Normal = 0, Advanced = 1 }
    public enum FramePickingMethod { ContinuousFromBeginning = 0, AverageInterval = 1, OneHalf = 2, OneThird = 3, OneFourth = 4 }
    public enum Decoder { QueuedThread = 0, Coroutines = 1 }
}
