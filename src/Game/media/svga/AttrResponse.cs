namespace Zorva;

/// <summary>One replaceable layer of an SVGA movie, as the logic passes it.</summary>
public class AttrResponse
{
    public int typeid;
    public string skey = "";
    public AttrDataResponse data = new();
}

/// <summary>The picture and text of one replaceable layer.</summary>
public class AttrDataResponse
{
    public string pic = "";
    public int width;
    public int height;
    public string title = "";
    public string color = "";
    public int size;
}
