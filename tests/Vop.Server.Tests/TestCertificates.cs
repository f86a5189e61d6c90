using System.Diagnostics;

namespace Vop.Server.Testing;

/// <summary>
/// A certificate authority of the test run's own and a server certificate it signed for 127.0.0.1 and localhost,
/// made once by Debian's openssl, in the forms an operator may give them: PEM with the key apart, PEM with the key
/// inside, PFX without a password.
/// </summary>
internal sealed class TestCertificates
{
    private static readonly Lazy<TestCertificates> made = new(() => new TestCertificates(), LazyThreadSafetyMode.ExecutionAndPublication);

    private TestCertificates()
    {
        Folder = Directory.CreateTempSubdirectory("vop-tls-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        };
        string ext = Path.Combine(Folder, "server.ext");
        File.WriteAllText(ext, "basicConstraints=CA:FALSE\nkeyUsage=digitalSignature,keyEncipherment\nextendedKeyUsage=serverAuth\nsubjectAltName=IP:127.0.0.1,DNS:localhost\n");
        OpenSsl("req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-days", "3",
            "-subj", "/CN=Vop test authority", "-keyout", At("ca.key"), "-out", Authority);
        OpenSsl("req", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-subj", "/CN=localhost",
            "-keyout", Key, "-out", At("server.csr"));
        OpenSsl("x509", "-req", "-in", At("server.csr"), "-CA", Authority, "-CAkey", At("ca.key"), "-CAcreateserial",
            "-days", "3", "-extfile", ext, "-out", Certificate);
        File.WriteAllText(CombinedPem, File.ReadAllText(Certificate) + File.ReadAllText(Key));
        OpenSsl("pkcs12", "-export", "-in", Certificate, "-inkey", Key, "-out", Pfx, "-passout", "pass:");
        // An authority nobody signed anything with: trusting it alone trusts nothing here.
        OpenSsl("req", "-x509", "-newkey", "ec", "-pkeyopt", "ec_paramgen_curve:prime256v1", "-nodes", "-days", "3",
            "-subj", "/CN=Another authority", "-keyout", At("other.key"), "-out", OtherAuthority);
    }

    public static TestCertificates Instance => made.Value;

    public string Folder { get; }
    public string Authority => At("ca.pem");
    public string OtherAuthority => At("other-ca.pem");
    public string Certificate => At("server.pem");
    public string Key => At("server.key");
    public string CombinedPem => At("server-and-key.pem");
    public string Pfx => At("server.pfx");

    private string At(string name) => Path.Combine(Folder, name);

    private static void OpenSsl(params string[] args)
    {
        var start = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("openssl did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"openssl {args[0]} failed: {stderr.Result}");
    }
}
