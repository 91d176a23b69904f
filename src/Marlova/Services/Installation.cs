using System.Text;
using Engine.Core;
using Engine.Services;
using Marlova.Game;
using Marlova.Simulation.Contract;

namespace Marlova.Services;

/// <summary>
/// The installation id: 12 lower-case hexadecimal digits made once per installation and kept in "install-id.txt",
/// under which the error reports and the leaderboard's scores reach the site.
/// </summary>
public static class Installation
{
    /// <summary>The file in the data folder that keeps the id.</summary>
    public const string File = "install-id.txt";

    /// <summary>How many characters an installation id has.</summary>
    public const int IdLength = ReportFormat.InstallIdLength;

    /// <summary>The most bytes of the file that are read: an id and a line break, with room to spare.</summary>
    public const int MaxFileBytes = 256;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>An installation id of the form this game makes: 12 lower-case hexadecimal digits, nothing else.</summary>
    public static bool IsId([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? id) => ReportFormat.IsInstallId(id);

    /// <summary>
    /// The installation id kept in the data folder <paramref name="dir"/>, written atomically when it is made. A file
    /// that holds no such id (left empty by a crash, edited) or that is no file of the game's own (a link) is replaced
    /// by a new id, logged; "?" when the file cannot be read or written now (locked, a folder in its place), so that a
    /// passing fault never throws a good id away.
    /// </summary>
    public static string IdIn(string dir)
    {
        try
        {
            var path = Path.Combine(dir, File);
            var refusal = OwnFiles.Refusal(path, MaxFileBytes, out var kind);
            if (kind == OwnFiles.Kind.Directory) return "?";
            if (kind == OwnFiles.Kind.Regular && refusal == null)
            {
                var text = System.IO.File.ReadAllText(path, Utf8).Trim();
                if (IsId(text)) return text;
                refusal = text.Length == 0 ? "it is empty" : "it holds no installation id";
            }
            var id = Guid.NewGuid().ToString("N")[..IdLength];
            if (OwnFiles.WriteAtomically(path, Utf8.GetBytes(id)) is { } failure)
            {
                Log.Warning(GameHost.LogPrefix + "cannot write " + File + ": " + failure);
                return "?";
            }
            if (refusal != null) Log.Warning(GameHost.LogPrefix + File + " replaced by a new installation id: " + refusal);
            return id;
        }
        catch
        {
            return "?";
        }
    }
}
