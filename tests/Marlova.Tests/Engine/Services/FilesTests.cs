using Engine.Context;
using Engine.Core;
using Engine.Services;
using Marlova.Tests.Engine.Context;

namespace Marlova.Tests.Engine.Services;

public sealed class FilesTests : IDisposable
{
    /// <summary>
    /// The parent of the data folder, so that a name which climbs out by one level lands where the
    /// test can look for it and Dispose can delete it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "marlova-files-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;
    private readonly List<string> _warnings = [];
    private readonly Log.Handler _handler;
    private readonly EngineContext _context;

    public FilesTests()
    {
        _folder = Path.Combine(_root, "data");
        AppPaths.Override(_folder);
        _handler = (m, _, t) => { if (t == LogType.Warning) lock (_warnings) _warnings.Add(m); };
        // This test's own lines only: other tests log side by side.
        _context = GameContext.Enter();
        _context.Logged += _handler;
    }

    public void Dispose()
    {
        _context.Logged -= _handler;
        AppPaths.Override(null);
        // When a test wrote nothing the root may not exist; DirectoryNotFoundException is an
        // IOException, so that case ends quietly too.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// "sub/../../outside.txt" goes down one level and up two, ending one above the folder.
    /// "../data-evil" begins with the same letters as "data", so comparing path prefixes without a
    /// closing separator would let it through.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("sub/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("../data-evil/outside.txt")]
    public void NamesThatLeaveTheDataFolderAreRefused(string name)
    {
        Assert.Null(Files.PathOf(name));
        Assert.False(Files.WriteText(name, "x"));
        Assert.False(Files.AppendText(name, "x"));
        Assert.Null(Files.ReadText(name));
        Assert.False(Files.Delete(name));
        Assert.False(Files.Move("a.txt", name));
        Assert.Null(Files.OpenWriter(name));
        Assert.False(File.Exists(Path.Combine(_root, "outside.txt")));
        Assert.False(Directory.Exists(Path.Combine(_root, "data-evil")));
        Assert.All(_warnings, w => Assert.StartsWith("[Marlova] ", w));
        Assert.NotEmpty(_warnings);
    }

    [Fact]
    public void WriteAppendReadMoveAndDeleteStayInTheFolder()
    {
        Assert.True(Files.WriteText("session.log", "première ligne\n"));
        Assert.True(Files.AppendText("session.log", "second\n"));
        Assert.Equal("première ligne\nsecond\n", Files.ReadText("session.log"));
        Assert.Equal("première ligne\nsecond\n", File.ReadAllText(Path.Combine(_folder, "session.log")));
        Assert.True(Files.Move("session.log", "session-prev.log"));
        Assert.False(Files.Exists("session.log"));
        Assert.True(Files.Exists("session-prev.log"));
        // Nothing has created "logs" yet, so the write must make the subfolder itself.
        Assert.True(Files.WriteText("logs/nested.txt", "deep"));
        Assert.Equal("deep", Files.ReadText("logs/nested.txt"));
        Assert.True(Files.Delete("session-prev.log"));
        Assert.True(Files.Delete("session-prev.log")); // already gone: nothing to do
        Assert.Null(Files.ReadText("session-prev.log"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void FailuresComeBackAsResultsWithAWarning()
    {
        Assert.True(Files.WriteText("a.txt", "a"));
        Assert.True(Files.WriteText("b.txt", "b"));
        Assert.False(Files.Move("a.txt", "b.txt"));
        Assert.Equal("b", Files.ReadText("b.txt"));
        Assert.True(Files.Move("a.txt", "b.txt", overwrite: true));
        Assert.Equal("a", Files.ReadText("b.txt"));
        Assert.False(Files.Move("missing.txt", "c.txt"));
        Directory.CreateDirectory(Path.Combine(_folder, "adir"));
        Assert.False(Files.WriteText("adir", "cannot write over a folder"));
        Assert.Null(Files.ReadText("adir"));
        // Four calls above fail but three warnings are expected, so one failure has to be silent.
        Assert.Equal(3, _warnings.Count);
        Assert.All(_warnings, w => Assert.StartsWith("[Marlova] cannot ", w));
    }

    [Fact]
    public void TheLogWriterFlushesEveryLine()
    {
        using var writer = Files.OpenWriter("session.log");
        Assert.NotNull(writer);
        writer.WriteLine("  0.00 [I] boot");
        // The writer still has the file open, so the reader must share write access. Reading the
        // line before the writer is disposed proves that it was flushed.
        using var reader = new StreamReader(new FileStream(Path.Combine(_folder, "session.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Equal("  0.00 [I] boot", reader.ReadLine());
    }
}
