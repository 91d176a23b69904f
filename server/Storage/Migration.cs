/*
 * Builds the ordered migration list from the SQL resources embedded in the assembly. All calls
 * Load once, when the type is initialised, and keeps the result for MigrationRunner, which applies
 * it in list order. A bad name or duplicate number therefore throws at first use of the type.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Marlova.Server.Storage;

/// <summary>One numbered SQL file of Storage/Migrations ("NNN_name.sql"), embedded in the server.</summary>
public sealed record Migration(int Number, string Name, string Text)
{
    private const string Prefix = "Migrations/";

    /// <summary>Every embedded migration in the order of its number; two files with one number are a build fault.</summary>
    public static IReadOnlyList<Migration> All { get; } = Load(typeof(Migration).Assembly);

    internal static IReadOnlyList<Migration> Load(Assembly assembly)
    {
        var list = new List<Migration>();
        foreach (var resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var file = resource[Prefix.Length..];
            // "Migrations/007_add_users.sql" gives number 7 and name "add_users"; resources
            // outside the prefix are skipped, but a misnamed one inside it throws.
            var match = Regex.Match(file, @"^(\d{3})_([a-z0-9_]+)\.sql$");
            if (!match.Success) throw new InvalidOperationException("migration file " + file + " is not named NNN_name.sql");
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            list.Add(new Migration(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), match.Groups[2].Value, reader.ReadToEnd()));
        }
        // Resource names come in no promised numeric order. Sorting also puts equal numbers side
        // by side, so comparing neighbours finds duplicates.
        list.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (var i = 1; i < list.Count; i++)
        {
            if (list[i].Number == list[i - 1].Number)
                throw new InvalidOperationException("two migrations numbered " + list[i].Number.ToString("000", CultureInfo.InvariantCulture));
        }
        return list;
    }
}
