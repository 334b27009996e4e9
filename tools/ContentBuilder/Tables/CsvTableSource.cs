using System.Globalization;
using CsvHelper;
using Tintaloo.Data;

namespace Tintaloo.ContentBuilder.Tables;

/// <summary>
/// Reads the authored rows of one table from CSV: a header naming exactly the row class's columns (any order),
/// then one line per row. Text cells are taken as written (an empty cell is empty text); empty number and flag
/// cells are 0 and false; numbers use the invariant culture; lines starting with '#' are notes.
/// </summary>
public static class CsvTableSource
{
    private static readonly CsvReaderOptions s_options = new()
    {
        HasHeader = true,
        CommentPrefix = '#',
        SkipEmptyLines = true,
        TrackLineNumbers = true,
        TrimWhitespace = false,
        FormatProvider = CultureInfo.InvariantCulture,
    };

    /// <summary>
    /// The rows as an array of the row class; problems go to <paramref name="error"/> with the file (as
    /// <paramref name="shownAs"/>, else its name) and line.
    /// </summary>
    public static Array Read(string file, ConfigRowSchema schema, Action<string> error, string? shownAs = null)
    {
        var name = shownAs ?? Path.GetFileName(file);
        var rows = new List<object>();
        using var reader = CsvReader.FromFile(file, s_options);
        reader.ReadHeader();
        var columnOfCell = MapHeader(reader.Headers ?? [], schema, name, error);
        while (columnOfCell != null && reader.Read())
        {
            var where = $"{name}:{reader.LineNumber}";
            if (reader.FieldCount != columnOfCell.Length)
            {
                error($"{where}: {reader.FieldCount} cells, the header has {columnOfCell.Length}");
                continue;
            }
            var row = Activator.CreateInstance(schema.RowType)!;
            var ok = true;
            for (var i = 0; i < columnOfCell.Length; i++)
            {
                var column = schema.Columns[columnOfCell[i]];
                var cell = reader.GetString(i);
                if (TryParse(cell, column.Kind, out var value)) schema.Set(row, columnOfCell[i], value);
                else
                {
                    error($"{where}: column '{column.Name}' holds '{cell}', not {column.Kind}");
                    ok = false;
                }
            }
            if (ok) rows.Add(row);
        }

        var result = Array.CreateInstance(schema.RowType, rows.Count);
        for (var i = 0; i < rows.Count; i++) result.SetValue(rows[i], i);
        return result;
    }

    private static int[]? MapHeader(IReadOnlyList<string> header, ConfigRowSchema schema, string name, Action<string> error)
    {
        var byName = schema.Columns.Select((c, i) => (c.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);
        var map = new int[header.Count];
        var ok = true;
        for (var i = 0; i < header.Count; i++)
        {
            if (byName.TryGetValue(header[i], out var column)) map[i] = column;
            else
            {
                error($"{name}: unknown column '{header[i]}'");
                ok = false;
            }
        }
        foreach (var missing in schema.Columns.Select(c => c.Name).Except(header, StringComparer.Ordinal))
        {
            error($"{name}: the column '{missing}' is missing");
            ok = false;
        }
        if (header.Distinct(StringComparer.Ordinal).Count() != header.Count)
        {
            error($"{name}: a column is named twice");
            ok = false;
        }
        return ok ? map : null;
    }

    internal static bool TryParse(string cell, ConfigColumnKind kind, out object? value)
    {
        switch (kind)
        {
            case ConfigColumnKind.Text:
                value = cell;
                return true;
            case ConfigColumnKind.Int32:
                var okInt = int.TryParse(cell.Length == 0 ? "0" : cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i);
                value = i;
                return okInt;
            case ConfigColumnKind.Single:
                var okFloat = float.TryParse(cell.Length == 0 ? "0" : cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var f);
                value = f;
                return okFloat;
            default:
                value = cell.Trim().ToLowerInvariant() switch { "" or "0" or "false" => false, "1" or "true" => (object)true, _ => null };
                return value != null;
        }
    }
}
