namespace PicturePuzzle.TestSupport;

/// <summary>
/// The seed corpus of the fuzzing harnesses (fuzz/corpus/READER/): every input a fuzzer found
/// doing harm is kept there, and a test reads it back from the same file.
/// </summary>
public static class FuzzCorpus
{
    public static byte[] Read(string reader, string name) => File.ReadAllBytes(System.IO.Path.Combine(Folder, reader, name));

    private static string Folder { get; } = Find();

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(System.IO.Path.Combine(d.FullName, "PicturePuzzle.slnx"))) return System.IO.Path.Combine(d.FullName, "fuzz", "corpus");
        throw new DirectoryNotFoundException("no PicturePuzzle.slnx above " + AppContext.BaseDirectory);
    }
}
