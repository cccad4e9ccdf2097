using System.Text;

/// <summary>One data sub-block of an image; its bytes sit in a buffer rented from the shared pool.</summary>
public sealed class ImageDataBlock
{
    public byte m_blockSize;
    public byte[]? m_imageData;
    readonly bool m_Pooled = true;

    public ImageDataBlock(int blockSize)
    {
        m_blockSize = (byte)blockSize;
        m_imageData = ByteArrayPool.Instance.Get(blockSize, 0);
    }

    /// <summary>A block with a buffer of its own, for a decode off the main thread (the pool is main-thread only).</summary>
    internal ImageDataBlock(int blockSize, bool pooled)
    {
        m_blockSize = (byte)blockSize;
        m_Pooled = pooled;
        m_imageData = pooled ? ByteArrayPool.Instance.Get(blockSize, 0) : new byte[blockSize];
    }

    public int BlockSize => m_blockSize;

    public int CopyFrom(byte[] source, int index)
    {
        if (m_imageData is null) return 0;
        Buffer.BlockCopy(source, index, m_imageData, 0, m_blockSize);
        return m_blockSize;
    }

    public int CopyTo(byte[] destination, int index, bool dispose)
    {
        int n = m_imageData is null ? 0 : m_blockSize;
        if (n > 0) Buffer.BlockCopy(m_imageData!, 0, destination, index, n);
        if (dispose) Dispose();
        return n;
    }

    public void Dispose()
    {
        m_blockSize = 0;
        if (m_imageData is null) return;
        var a = m_imageData;
        m_imageData = null;
        if (m_Pooled) ByteArrayPool.Instance.Return(ref a);
    }
}

public struct ImageBlock
{
    public byte m_imageSeparator;
    public ushort m_imageLeftPosition, m_imageTopPosition, m_imageWidth, m_imageHeight;
    public bool m_localColorTableFlag, m_interlaceFlag, m_sortFlag;
    public int m_sizeOfLocalColorTable;
    public List<byte[]>? m_localColorTable;
    public byte m_lzwMinimumCodeSize;
    public List<ImageDataBlock>? m_imageDataList;
    /// <summary>The graphic control block that came before this image (after the previous one), if any.</summary>
    public GraphicControlExtension? m_graphicCtrlEx;

    public void Dispose()
    {
        if (m_imageDataList is null) return;
        foreach (var b in m_imageDataList) b.Dispose();
    }
}

public struct GraphicControlExtension
{
    public byte m_extensionIntroducer, m_graphicControlLabel, m_blockSize;
    public ushort m_disposalMethod;
    public bool m_transparentColorFlag;
    public ushort m_delayTime;
    public byte m_transparentColorIndex, m_blockTerminator;
}

public sealed class CommentDataBlock
{
    public byte m_blockSize;
    public byte[]? m_commentData;
}

public sealed class CommentExtension
{
    public byte m_extensionIntroducer, m_commentLabel;
    public List<CommentDataBlock> m_commentDataList = new();

    public string GetComment(int index) =>
        index < 0 || index >= m_commentDataList.Count || m_commentDataList[index].m_commentData is not { } d ? "" : Encoding.UTF8.GetString(d);
}

public sealed class PlainTextDataBlock
{
    public byte m_blockSize;
    public byte[]? m_plainTextData;
}

public sealed class PlainTextExtension
{
    public byte m_extensionIntroducer, m_plainTextLabel, m_blockSize;
    public List<PlainTextDataBlock> m_plainTextDataList = new();
}

public sealed class ApplicationDataBlock
{
    public byte m_blockSize;
    public byte[]? m_applicationData;
}

public struct ApplicationExtension
{
    public byte m_extensionIntroducer, m_extensionLabel, m_blockSize;
    public byte m_appId1, m_appId2, m_appId3, m_appId4, m_appId5, m_appId6, m_appId7, m_appId8;
    public byte m_appAuthCode1, m_appAuthCode2, m_appAuthCode3;
    public List<ApplicationDataBlock>? m_appDataList;

    public readonly string applicationIdentifier =>
        new(new[] { (char)m_appId1, (char)m_appId2, (char)m_appId3, (char)m_appId4, (char)m_appId5, (char)m_appId6, (char)m_appId7, (char)m_appId8 });

    public readonly string applicationAuthenticationCode =>
        new(new[] { (char)m_appAuthCode1, (char)m_appAuthCode2, (char)m_appAuthCode3 });

    public readonly int loopCount
    {
        get
        {
            if (m_appDataList is null || m_appDataList.Count == 0) return 0;
            var d = m_appDataList[0].m_applicationData;
            if (d is null || d.Length <= 2 || d[0] != 1) return 0;
            return d[1] | d[2] << 8;
        }
    }
}

/// <summary>A parsed GIF file: header, colour tables and every block in file order.</summary>
public sealed class GifData
{
    public byte m_sig0, m_sig1, m_sig2, m_ver0, m_ver1, m_ver2;
    public ushort m_logicalScreenWidth, m_logicalScreenHeight;
    public bool m_globalColorTableFlag;
    public int m_colorResolution;
    public bool m_sortFlag;
    public int m_sizeOfGlobalColorTable;
    public byte m_bgColorIndex, m_pixelAspectRatio;
    public List<byte[]>? m_globalColorTable;
    public List<ImageBlock>? m_imageBlockList;
    public List<GraphicControlExtension>? m_graphicCtrlExList;
    public List<CommentExtension>? m_commentExList;
    public List<PlainTextExtension>? m_plainTextExList;
    public ApplicationExtension m_appEx;
    public byte m_trailer;
    /// <summary>A control block read but not yet claimed by an image.</summary>
    internal GraphicControlExtension? m_pendingGraphicCtrlEx;

    public string signature => new(new[] { (char)m_sig0, (char)m_sig1, (char)m_sig2 });
    public string version => new(new[] { (char)m_ver0, (char)m_ver1, (char)m_ver2 });

    public void Dump()
    {
        Debugger.Log("GIF Type: " + signature + "-" + version);
        Debugger.Log("Image Size: " + m_logicalScreenWidth + "x" + m_logicalScreenHeight);
        Debugger.Log("Animation Image Count: " + (m_imageBlockList?.Count ?? 0));
        Debugger.Log("Animation Loop Count (0 is infinite): " + m_appEx.loopCount);
        if (m_graphicCtrlExList is { Count: > 0 })
        {
            var sb = new StringBuilder("Animation Delay Time (1/100sec)");
            foreach (var g in m_graphicCtrlExList) sb.Append(", ").Append(g.m_delayTime);
            Debugger.Log(sb.ToString());
        }
        Debugger.Log("Application Identifier: " + m_appEx.applicationIdentifier);
        Debugger.Log("Application Authentication Code: " + m_appEx.applicationAuthenticationCode);
        if (m_appEx.m_appDataList is { Count: > 0 } ad)
        {
            Debugger.Log("Application DataList Count: " + ad.Count);
            for (int i = 0; i < ad.Count; i++)
                Debugger.Log(" > " + i + " block size: " + ad[i].m_blockSize + "\n" + Encoding.UTF8.GetString(ad[i].m_applicationData ?? Array.Empty<byte>()));
        }
        if (m_commentExList is not null)
            for (int i = 0; i < m_commentExList.Count; i++)
            {
                var c = m_commentExList[i];
                Debugger.Log("Comment Extension - " + i + " DataList Count: " + c.m_commentDataList.Count + " Comment Label: " + c.m_commentLabel);
                for (int j = 0; j < c.m_commentDataList.Count; j++) Debugger.Log(" > " + j + ": " + c.GetComment(j));
            }
        if (m_plainTextExList is not null)
            for (int i = 0; i < m_plainTextExList.Count; i++)
            {
                var p = m_plainTextExList[i];
                Debugger.Log("PlainText Extension - " + i + " DataList Count: " + p.m_plainTextDataList.Count);
                for (int j = 0; j < p.m_plainTextDataList.Count; j++)
                    Debugger.Log(" > " + j + ": " + Encoding.UTF8.GetString(p.m_plainTextDataList[j].m_plainTextData ?? Array.Empty<byte>()) + " > " + j + " block size: " + p.m_plainTextDataList[j].m_blockSize);
            }
    }

    public void Dispose()
    {
        if (m_imageBlockList is null) return;
        foreach (var b in m_imageBlockList) b.Dispose();
    }
}
