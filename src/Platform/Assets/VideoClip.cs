namespace Platform;

/// <summary>
/// A video file as an asset: its bytes or the path of its file. Decoding belongs to the video player;
/// the clip only carries what the player needs to start the decoder.
/// </summary>
public sealed class VideoClip : AssetObject
{
    byte[]? m_Bytes;

    public VideoClip(string originalPath) { this.originalPath = originalPath ?? ""; name = Path.GetFileNameWithoutExtension(this.originalPath); }
    public VideoClip(byte[] bytes, string name) { m_Bytes = bytes ?? Array.Empty<byte>(); this.name = name ?? ""; originalPath = ""; }

    /// <summary>The file the clip was read from; empty for a clip held in memory (from a bundle).</summary>
    public string originalPath { get; }
    /// <summary>The encoded bytes; read from <see cref="originalPath"/> on first use when the clip is file based.</summary>
    public byte[] bytes => m_Bytes ??= originalPath.Length > 0 && File.Exists(originalPath) ? File.ReadAllBytes(originalPath) : Array.Empty<byte>();
    public bool isInMemory => m_Bytes is not null && originalPath.Length == 0;

    // Filled by the decoder once it has probed the stream; zero until then.
    public double length { get; set; }
    public ulong frameCount { get; set; }
    public double frameRate { get; set; }
    public uint width { get; set; }
    public uint height { get; set; }

    protected override void OnAssetDestroyed() => m_Bytes = null;
}
