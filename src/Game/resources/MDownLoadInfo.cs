/// <summary>One queued download request.</summary>
public sealed class MDownLoadInfo
{
    public string mz_DownLoadUrl = "";
    public string mz_FileName = "";
    public string mz_OutPath = "";
    /// <summary>The output name when no file name is given: the decimal text of the URL's string hash.</summary>
    public string mz_HashName = "";
    /// <summary>The transfer deletes any earlier output file and starts at byte 0.</summary>
    public bool isNewLoad = true;
    /// <summary>The most bytes the output file may hold (a listed size); a longer body is refused. -1: no limit of its own.</summary>
    public long mz_MaxSize = -1;

    public string _outPutFileName => string.IsNullOrEmpty(mz_FileName) ? mz_HashName : mz_FileName;

    public MDownLoadInfo() { }

    public MDownLoadInfo(string url, string fileName, string outPath)
    {
        mz_DownLoadUrl = url ?? "";
        mz_FileName = fileName ?? "";
        mz_OutPath = outPath ?? "";
        if (string.IsNullOrEmpty(fileName)) mz_HashName = ResUtil.StringHash(mz_DownLoadUrl).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
