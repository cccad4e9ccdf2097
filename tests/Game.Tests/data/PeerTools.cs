using Platform.Testing;
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Game.Tests.Data;

/// <summary>Runs the real command-line tools (openssl, md5sum) that the digests and ciphers are checked against.</summary>
static class PeerTools
{
    public static string Run(string tool, byte[] stdin, params string[] args)
    {
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(stdin);
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(20000), tool + " did not finish");
        var error = err.ResultWithin(TimeSpan.FromSeconds(5), tool + "'s error output");
        Assert.True(p.ExitCode == 0, tool + " failed: " + error);
        return output.ResultWithin(TimeSpan.FromSeconds(5), tool + "'s output").Trim();
    }

    public static string OpensslMd5(byte[] data) => Run("openssl", data, "dgst", "-md5", "-r").Split(' ')[0];

    public static string OpensslDes(byte[] plain, byte[] keyAndIv, bool decrypt = false)
    {
        var hex = Convert.ToHexString(keyAndIv);
        var args = new List<string> { "enc", "-des-cbc", "-K", hex, "-iv", hex, "-base64", "-A", "-provider", "legacy", "-provider", "default" };
        if (decrypt) args.Add("-d");
        return Run("openssl", plain, args.ToArray());
    }

    public static string Md5sum(string path) => Run("md5sum", Array.Empty<byte>(), path).Split(' ')[0];

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
