using System.Globalization;
using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 digests in the kit's short form: each byte as upper-case hex without a leading zero.</summary>
public sealed class Gm_Md5 : Gm_Single<Gm_Md5>
{
    public MD5? m_D5;

    public string Create(string S) => Create(Encoding.UTF8.GetBytes(S));

    public string Create(byte[] Bs)
    {
        ArgumentNullException.ThrowIfNull(Bs);
        m_D5 = MD5.Create();
        try
        {
            var sb = new StringBuilder(32);
            foreach (var b in m_D5.ComputeHash(Bs)) sb.Append(b.ToString("X", CultureInfo.InvariantCulture));
            return sb.ToString();
        }
        finally
        {
            m_D5.Dispose();
            m_D5 = null;
        }
    }
}
