using Quillfen.Packer;

// Builds the package folder from samples/: configuration files, logic modules, asset bundles with their
// manifest, name tables, databases, built-in resources and the metadata files. A second run with nothing changed writes nothing.
string samples = "samples", output = "build/package", configuration = "Release";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--samples": samples = args[++i]; break;
        case "--out": output = args[++i]; break;
        case "--configuration": configuration = args[++i]; break;
        default: Console.Error.WriteLine("packer: unknown option " + args[i]); return 2;
    }
}

var writer = new PackageWriter(output);
try
{
    var files = Path.Combine(samples, "package", "files");
    if (Directory.Exists(files))
        foreach (var f in Directory.EnumerateFiles(files, "*", SearchOption.AllDirectories))
            writer.CopyFile(f, Path.GetRelativePath(files, f));

    foreach (var module in new[] { "Engine", "Common", "Hall", "Quillfen" })
    {
        var dll = Path.Combine(samples, "logic", module, "bin", configuration, "net10.0", module + ".dll");
        if (!File.Exists(dll)) { Console.Error.WriteLine($"packer: module {module} is not built ({dll})"); return 1; }
        writer.CopyFile(dll, module + ".dll.bytes");
    }

    string repoRoot = Path.GetFullPath(Path.Combine(samples, ".."));
    new SamplePackage(samples, repoRoot, configuration, writer).Build();
    new UpdateTree(samples, configuration, writer, Path.Combine(Path.GetDirectoryName(writer.Root)!, "update-server")).Build();
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or System.ComponentModel.Win32Exception)
{
    Console.Error.WriteLine("packer: " + e.Message);
    return 1;
}
Console.WriteLine($"packer: {writer.Written} written, {writer.Unchanged} unchanged in {writer.Root}");
return 0;
