using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using TunnelRun.Engine;

namespace Tools.CsvTools;

/// <summary>
/// Spreadsheet text exported as CSV turned into typed records: an array of records from a table whose
/// first row names the fields (lower-case snake_case, mapped to camelCase field names), or one record
/// from a two-column key/value sheet. Errors are thrown and end the whole call.
/// </summary>
/// <remarks>
/// Record arrays inside a record: the record's own row and each following row with an empty first cell
/// give one element per record-array field, read from the header columns named like the element's
/// fields; a row where all of those cells are empty gives no element.
/// </remarks>
public static class CsvReader
{
    const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // ------------------------------------------------------------------ parsing

    public static List<string[]> ParseCsv(string text, char separator)
    {
        var rows = new List<string[]>();
        var cells = new List<string>();
        var buffer = new StringBuilder();
        bool inQuotes = false;
        int n = text.Length;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (!inQuotes)
            {
                if (c == '\r' || c == '\n')
                {
                    if (buffer.Length > 0) { cells.Add(buffer.ToString()); buffer.Clear(); }
                    if (cells.Count > 0) { rows.Add(cells.ToArray()); cells.Clear(); }
                }
                else if (c == separator) { cells.Add(buffer.ToString()); buffer.Clear(); }
                else if (c == '"') inQuotes = true;
                else buffer.Append(c);
                continue;
            }
            char next = i + 1 < n ? text[i + 1] : '\0';
            if ((c == '\\' || c == '"') && next == '"' && i + 1 < n) { buffer.Append('"'); i++; }
            else if (c == '\\' && next == 'n' && i + 1 < n) { buffer.Append('\n'); i++; }
            else if (c == '"')
            {
                inQuotes = false;
                cells.Add(buffer.ToString());
                buffer.Clear();
                if (i + 1 < n && next == separator) i++;
            }
            else buffer.Append(c);
        }
        if (buffer.Length > 0) cells.Add(buffer.ToString());
        if (cells.Count > 0) rows.Add(cells.ToArray());
        return rows;
    }

    // ------------------------------------------------------------------ tables

    public static T[] Deserialize<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] T>(string text, char separator)
        => Deserialize<T>(ParseCsv(text, separator));

    public static T[] Deserialize<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] T>(List<string[]> rows)
        => (T[])CreateArray(typeof(T), rows);

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "record types are kept by their callers' generic arguments")]
    public static Array CreateArray([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, List<string[]> rows)
    {
        var result = new List<object>();
        if (rows.Count == 0) return Array.CreateInstance(type, 0);
        var table = HeaderTable(rows[0]);
        for (int i = 1; i < rows.Count; i++)
        {
            if (FirstCellEmpty(rows[i])) continue;
            result.Add(Create(i, NextRecordRow(rows, i), rows, table, type));
        }
        var array = Array.CreateInstance(type, result.Count);
        for (int i = 0; i < result.Count; i++) array.SetValue(result[i], i);
        return array;
    }

    /// <summary>The header: camelCase field name → column.</summary>
    static Dictionary<string, int> HeaderTable(string[] header)
    {
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int col = 0; col < header.Length; col++)
        {
            string cell = header[col];
            if (!IsValidKeyFormat(cell)) throw new FormatException("Key is not valid: " + cell);
            string name = ConvertSnakeCaseToCamelCase(cell);
            if (!table.TryAdd(name, col)) throw new FormatException("Key is duplicate: " + cell);
        }
        return table;
    }

    static bool FirstCellEmpty(string[] row) => row.Length == 0 || row[0].Length == 0;

    /// <summary>The row of the next record after <paramref name="index"/> (or the row count).</summary>
    static int NextRecordRow(List<string[]> rows, int index) => index + CountNumberRowElement(rows, index);

    /// <summary>How many rows the record of row <paramref name="index"/> spans: its own and the continuation rows after it.</summary>
    public static int CountNumberRowElement(List<string[]> rows, int index)
    {
        int next = index + 1;
        while (next < rows.Count && FirstCellEmpty(rows[next])) next++;
        return next - index;
    }

    /// <summary>How many elements of <paramref name="elementType"/> the rows from <paramref name="index"/> to <paramref name="endRow"/> hold (rows whose element cells are all empty hold none).</summary>
    public static int CountNumberElement(int index, int endRow, List<string[]> rows, Dictionary<string, int> table,
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type elementType)
    {
        int n = 0;
        for (int r = index; r < endRow; r++)
            if (CreateRow(rows[r], table, elementType) is not null) n++;
        return n;
    }

    /// <summary>The first header column that names a field of <paramref name="elementType"/>, or −1.</summary>
    public static int GetObjectIndex(Dictionary<string, int> table,
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type elementType)
    {
        int first = -1;
        foreach (var field in Fields(elementType))
            if (IsSimple(field.FieldType) && table.TryGetValue(field.Name, out int col) && (first < 0 || col < first)) first = col;
        return first;
    }

    /// <summary>One record from row <paramref name="index"/>; its record arrays read rows up to <paramref name="endRow"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "element types are record types named by fields of kept records")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "element types are record types named by fields of kept records")]
    public static object Create(int index, int endRow, List<string[]> rows, Dictionary<string, int> table,
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type)
    {
        var target = CreateInstance(type);
        var row = rows[index];
        foreach (var field in Fields(type))
        {
            if (IsSimple(field.FieldType))
            {
                if (!table.TryGetValue(field.Name, out int col)) throw new FormatException("Key is not exist: " + field.Name);
                if (col < row.Length) SetValue(target, field, row[col]);
            }
            else if (field.FieldType.IsArray)
            {
                var elementType = GetElementTypeFromFieldInfo(field);
                var elements = new List<object>();
                for (int r = index; r < endRow; r++)
                    if (CreateRow(rows[r], table, elementType) is { } element) elements.Add(element);
                var array = Array.CreateInstance(elementType, elements.Count);
                for (int k = 0; k < elements.Count; k++) array.SetValue(elements[k], k);
                field.SetValue(target, array);
            }
        }
        return target;
    }

    /// <summary>One element of a record array from a row, or none when all its cells are empty.</summary>
    public static object? CreateRow(string[] row, Dictionary<string, int> table,
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type elementType)
    {
        var cells = new List<(FieldInfo field, string text)>();
        foreach (var field in Fields(elementType))
        {
            if (!IsSimple(field.FieldType)) continue;
            if (!table.TryGetValue(field.Name, out int col)) throw new FormatException("Key is not exist: " + field.Name);
            cells.Add((field, col < row.Length ? row[col] : ""));
        }
        if (cells.All(c => c.text.Length == 0)) return null;
        var element = CreateInstance(elementType);
        foreach (var (field, text) in cells) SetValue(element, field, text);
        return element;
    }

    // ------------------------------------------------------------------ key/value sheets

    public static T DeserializeIdValue<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] T>(string text, int id_col, int value_col)
        => DeserializeIdValue<T>(ParseCsv(text, ','), id_col, value_col);

    public static T DeserializeIdValue<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] T>(List<string[]> rows, int id_col, int value_col)
        => (T)CreateIdValue(typeof(T), rows, id_col, value_col);

    public static object CreateIdValue([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, List<string[]> rows, int idCol, int valCol)
    {
        var byKey = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (int i = 1; i < rows.Count; i++)
        {
            var row = rows[i];
            if (idCol < 0 || idCol >= row.Length) throw new FormatException($"Row {i} has no column {idCol}");
            if (row[idCol].Length == 0) continue;
            string key = row[idCol].TrimEnd();
            if (!byKey.TryAdd(key, row)) throw new FormatException("Key is duplicate: " + key);
        }
        var target = CreateInstance(type);
        foreach (var field in Fields(type))
        {
            if (byKey.TryGetValue(field.Name, out var row) && valCol >= 0 && valCol < row.Length) SetValue(target, field, row[valCol]);
            else Debug.Log("Miss " + field.Name);
        }
        return target;
    }

    // ------------------------------------------------------------------ cells

    /// <summary>Stores the cell text in the field, converted to its type; an empty cell keeps the field.</summary>
    public static void SetValue(object target, FieldInfo field, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var type = field.FieldType;
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (!IsPrimitive(elementType)) return;
            var pieces = text.Split(',', '~');
            var array = Array.CreateInstance(elementType, pieces.Length);
            for (int i = 0; i < pieces.Length; i++) array.SetValue(Convert(pieces[i], elementType), i);
            field.SetValue(target, array);
            return;
        }
        if (!IsPrimitive(type)) return;
        field.SetValue(target, Convert(text, type));
    }

    static object Convert(string text, Type type)
    {
        if (type == typeof(string)) return text;
        if (type.IsEnum)
        {
            if (Array.IndexOf(Enum.GetNames(type), text) < 0) throw new ArgumentException($"Requested value '{text}' was not found in {type.Name}.");
            return Enum.Parse(type, text, ignoreCase: false);
        }
        if ((type == typeof(int) || type == typeof(long) || type == typeof(short)) && text.Contains('.'))
        {
            double v = Math.Round(double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture), MidpointRounding.ToEven);
            return System.Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        }
        return System.Convert.ChangeType(text, type, CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ types and names

    static object CreateInstance([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type)
        => Activator.CreateInstance(type, nonPublic: true) ?? throw new InvalidOperationException("Type is null: " + type.FullName);

    /// <summary>Instance fields, public and not, as declared (compiler-made backing fields left out).</summary>
    static IEnumerable<FieldInfo> Fields([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type)
        => type.GetFields(InstanceFields).Where(f => !f.IsDefined(typeof(CompilerGeneratedAttribute), false)).OrderBy(f => f.MetadataToken);

    static bool IsSimple(Type type) => IsPrimitive(type) || (type.IsArray && IsPrimitive(type.GetElementType()!));

    /// <summary>Text, enumerations, numbers, bool and char.</summary>
    public static bool IsPrimitive(Type type) => type == typeof(string) || type.IsEnum || type.IsPrimitive && type != typeof(IntPtr) && type != typeof(UIntPtr);

    /// <summary>The element type of a record-array field, looked up by name.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "record types are named by fields of kept records")]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
    public static Type GetElementTypeFromFieldInfo(FieldInfo field)
    {
        string name = field.FieldType.FullName ?? field.FieldType.Name;
        if (name.EndsWith("[]", StringComparison.Ordinal)) name = name[..^2];
        return GetType(name);
    }

    /// <summary>A record type by full name: this module first, then every loaded module.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "record types are kept by the records that name them")]
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "record types are kept by the records that name them")]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)]
    public static Type GetType(string fullName)
    {
        var type = typeof(CsvReader).Assembly.GetType(fullName);
        if (type is not null) return type;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            type = assembly.GetType(fullName);
            if (type is not null) return type;
        }
        throw new TypeLoadException("Type is null: " + fullName);
    }

    /// <summary>A header key: not empty and all lower case.</summary>
    public static bool IsValidKeyFormat(string key) => key.Length > 0 && key == key.ToLowerInvariant();

    /// <summary>item_id → itemId; empty parts dropped; the first part kept as written.</summary>
    public static string ConvertSnakeCaseToCamelCase(string key)
    {
        var parts = key.Split('_', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "";
        var sb = new StringBuilder(parts[0]);
        for (int i = 1; i < parts.Length; i++) sb.Append(char.ToUpperInvariant(parts[i][0])).Append(parts[i], 1, parts[i].Length - 1);
        return sb.ToString();
    }
}
