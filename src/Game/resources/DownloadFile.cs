using System.Globalization;

/// <summary>One entry of the resource file list: name|md5|size|downTp.</summary>
public sealed class DownloadFile
{
    public string name = "";
    public int size;
    public string md5 = "";
    public int downTp;

    public DownloadFile() { }

    public DownloadFile(string name1, int size1, string md51, int downTp1)
    {
        name = name1 ?? "";
        size = size1;
        md5 = md51 ?? "";
        downTp = downTp1;
    }

    public string GetStr() => string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}", name, md5, size, downTp);
}

/// <summary>The record of the makers' version info, offered to the logic modules.</summary>
public sealed class VersionInfo
{
    public string platform = "";
    public string id = "";
    public string address = "";
    public string hides = "";
}
