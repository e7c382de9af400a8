/*
 * Splits CSV text into records in a single pass, one character at a time, with flags that say
 * whether the scan is inside quotes. Parse gathers characters into a field and fields into a
 * record; its local function EndRecord shares those variables and closes the record at each
 * unquoted line break and once more at the end of the text. Bad quoting throws
 * InvalidDataException, so no partial list is returned. Fields are not trimmed and records may
 * differ in field count; LocalizationTable.ParseCsv checks that.
 */
using System.Text;

namespace Engine.UI;

/// <summary>RFC 4180 CSV: comma-separated, double-quoted fields may hold commas, quotes ("") and line breaks.</summary>
public static class Csv
{
    /// <summary>Every record with the line it starts on (1-based). Blank lines are skipped.</summary>
    public static List<(int Line, List<string> Fields)> Parse(string text, string sourceName)
    {
        var records = new List<(int, List<string>)>();
        var field = new StringBuilder();
        var fields = new List<string>();
        int line = 1;
        int recordLine = 1;
        int i = 0;
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            i = 1;
        }

        bool inQuotes = false;
        bool fieldStarted = false;
        // Stays true after the closing quote until the field ends, so that only a comma, a line
        // break or the end of the text may follow.
        bool quotedField = false;
        while (i < text.Length)
        {
            char c = text[i];
            if (inQuotes)
            {
                if (c == '"')
                {
                    // A doubled quote is one literal quote: "a""b" in the text gives a"b.
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        field.Append('"');
                        i += 2;
                        continue;
                    }

                    inQuotes = false;
                    i++;
                    continue;
                }

                if (c == '\n')
                {
                    line++;
                }

                field.Append(c);
                i++;
                continue;
            }

            switch (c)
            {
                case '"' when !fieldStarted:
                    inQuotes = true;
                    quotedField = true;
                    fieldStarted = true;
                    i++;
                    break;
                case '"':
                    throw new InvalidDataException($"{sourceName} line {line}: a quote inside an unquoted field");
                case ',':
                    fields.Add(field.ToString());
                    field.Clear();
                    fieldStarted = false;
                    quotedField = false;
                    i++;
                    break;
                case '\r':
                case '\n':
                    // Must run before line and recordLine advance, because it stores recordLine
                    // with the record.
                    EndRecord();
                    if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                    {
                        i++;
                    }

                    i++;
                    line++;
                    recordLine = line;
                    break;
                default:
                    if (quotedField)
                    {
                        throw new InvalidDataException($"{sourceName} line {line}: text after a closing quote");
                    }

                    field.Append(c);
                    fieldStarted = true;
                    i++;
                    break;
            }
        }

        if (inQuotes)
        {
            // Reports where the record began, since line has by now counted on through the rest of
            // the text.
            throw new InvalidDataException($"{sourceName} line {recordLine}: a quoted field is never closed");
        }

        EndRecord();
        return records;

        void EndRecord()
        {
            // A line holding only "" has fieldStarted set, so it still gives a record with one
            // empty field.
            if (fields.Count == 0 && !fieldStarted && field.Length == 0)
            {
                return;
            }

            fields.Add(field.ToString());
            field.Clear();
            records.Add((recordLine, fields));
            // The stored record keeps the old list, so a new one is needed; clearing it would
            // empty that record.
            fields = [];
            fieldStarted = false;
            quotedField = false;
        }
    }
}
