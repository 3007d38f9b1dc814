/*
 * Turns text into plain objects and back for the tables that DataComponent keeps. Deserialize
 * makes a Parser for the one text; it reads a token, picks the parse method for it and recurses
 * for nested values, with one position and one depth counter shared by these methods. Serialize
 * makes a Serializer, which picks a write method by the value's runtime type and appends to one
 * builder. Malformed text may raise a FormatException or yield null, and DataComponent treats
 * either outcome for a whole text alike: it logs an error and keeps its old table.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Shell.Foundation;

/// <summary>
/// The shell's own lenient JSON coder. Objects read as insertion-ordered maps, integers as 64-bit
/// values, reals as doubles. Two extensions in both directions: float vectors in parentheses,
/// (x, y[, z[, w]]), and array lists in angle brackets, &lt;a,b&gt; (read as <see cref="ArrayList"/>).
/// </summary>
public static class Json
{
    /// <summary>Nesting deeper than this is refused with an error rather than overflowing the stack.</summary>
    public const int MaxDepth = 512;

    /// <summary>The value the text starts with; anything behind it is ignored. Null for a null text.</summary>
    public static object? Deserialize(string? json) => json == null ? null : Parser.Parse(json);

    /// <summary>Compact text of the value; "null" for null.</summary>
    public static string Serialize(object? obj) => Serializer.Serialize(obj);

    /// <summary>
    /// Recursive-descent reader over one string. NextToken consumes closers, commas and bare words
    /// but leaves openers, quotes, numbers and colons in place, so the code handling one of those
    /// starts on its first character and must move past it.
    /// </summary>
    public sealed class Parser
    {
        /// <summary>
        /// Characters that end a bare word or number. NextToken has a case for each of them; one
        /// added here without a case there would make NextWord return an empty word without moving
        /// on.
        /// </summary>
        public const string WORD_BREAK = "{}[]<>(),:\"";

        public enum TOKEN
        {
            /// <summary>
            /// Stands both for whitespace that ran to the end of the text and for an unknown bare
            /// word. A container that meets it gives up what it has read and returns null.
            /// </summary>
            NONE,
            CURLY_OPEN,
            CURLY_CLOSE,
            SQUARED_OPEN,
            SQUARED_CLOSE,
            ARRAY_OPEN,
            ARRAY_CLOSE,
            VECTOR_OPEN,
            VECTOR_CLOSE,
            COLON,
            COMMA,
            STRING,
            NUMBER,
            TRUE,
            FALSE,
            NULL,
        };

        readonly string _json;
        int _pos;
        int _depth;

        Parser(string json) => _json = json;

        public static bool IsWordBreak(char c) => char.IsWhiteSpace(c) || WORD_BREAK.IndexOf(c) != -1;

        public static object? Parse(string jsonString)
        {
            var parser = new Parser(jsonString);
            return parser.ParseByToken(parser.NextToken());
        }

        bool AtEnd => _pos >= _json.Length;

        /// <summary>
        /// Running off the end has to be a FormatException, the one exception type DataComponent
        /// catches when it restores a table.
        /// </summary>
        char PeekChar => AtEnd ? throw new FormatException("JSON text ended where more was expected") : _json[_pos];

        char NextChar => AtEnd ? throw new FormatException("JSON text ended where more was expected") : _json[_pos++];

        void EatWhitespace()
        {
            while (char.IsWhiteSpace(PeekChar))
            {
                _pos++;
                // Leaves before the loop condition peeks again, which would throw at the end of
                // the text.
                if (AtEnd) break;
            }
        }

        string NextWord()
        {
            int start = _pos;
            while (!IsWordBreak(PeekChar))
            {
                _pos++;
                // Lets a word reach the end of the text: for "12" the loop stops with _pos at 2
                // and the word is whole.
                if (AtEnd) break;
            }
            return _json.Substring(start, _pos - start);
        }

        TOKEN NextToken()
        {
            EatWhitespace();
            // Reached only when whitespace ran to the end; with nothing left on entry,
            // EatWhitespace has already thrown. So "[1 " yields null, while "[1" throws.
            if (AtEnd) return TOKEN.NONE;
            switch (PeekChar)
            {
                case '{': return TOKEN.CURLY_OPEN;
                case '}': _pos++; return TOKEN.CURLY_CLOSE;
                case '[': return TOKEN.SQUARED_OPEN;
                case ']': _pos++; return TOKEN.SQUARED_CLOSE;
                case '<': return TOKEN.ARRAY_OPEN;
                case '>': _pos++; return TOKEN.ARRAY_CLOSE;
                case '(': return TOKEN.VECTOR_OPEN;
                case ')': _pos++; return TOKEN.VECTOR_CLOSE;
                case ',': _pos++; return TOKEN.COMMA;
                case ':': return TOKEN.COLON;
                case '"': return TOKEN.STRING;
                case '-':
                case >= '0' and <= '9':
                    return TOKEN.NUMBER;
            }
            // The word is consumed whether it is known or not, and the match is case-sensitive:
            // "True" gives NONE.
            return NextWord() switch
            {
                "false" => TOKEN.FALSE,
                "true" => TOKEN.TRUE,
                "null" => TOKEN.NULL,
                _ => TOKEN.NONE,
            };
        }

        object? ParseValue() => ParseByToken(NextToken());

        /// <summary>
        /// Takes a token already read, because NextToken may have consumed it and cannot be asked
        /// again. Lists and vectors use this to test a token for their closer first and then parse
        /// the same token as a value.
        /// </summary>
        object? ParseByToken(TOKEN token)
        {
            switch (token)
            {
                case TOKEN.STRING: return ParseString();
                case TOKEN.NUMBER: return ParseNumber();
                case TOKEN.CURLY_OPEN: return Nested(ParseObject);
                case TOKEN.SQUARED_OPEN: return Nested(ParseArray);
                case TOKEN.ARRAY_OPEN: return Nested(ParseArrayList);
                case TOKEN.VECTOR_OPEN: return Nested(ParseVector);
                case TOKEN.TRUE: return true;
                case TOKEN.FALSE: return false;
                case TOKEN.COLON:
                    // A stray colon starts no value. It is consumed so that a list holding one
                    // does not read the same colon forever.
                    _pos++;
                    return null;
                default: return null;
            }
        }

        object? Nested(Func<object?> parse)
        {
            // Counts open containers, not plain values: 512 levels pass and the 513th throws
            // before its parse method runs.
            if (++_depth > MaxDepth) throw new FormatException("JSON text is nested too deeply");
            try { return parse(); }
            finally { _depth--; }
        }

        object? ParseObject()
        {
            // DataComponent accepts only this exact map type as the root of its text, so another
            // type here would make it reject its own stored tables.
            var table = new OrderedDictionary<string, object?>();
            _pos++; // {
            while (true)
            {
                switch (NextToken())
                {
                    case TOKEN.NONE: return null;
                    // Commas are skipped wherever they stand, so {"a":1,,"b":2,} reads as two
                    // entries.
                    case TOKEN.COMMA: continue;
                    case TOKEN.CURLY_CLOSE: return table;
                    default:
                        string name = ParseString();
                        if (NextToken() != TOKEN.COLON) return null;
                        _pos++; // :
                        // The indexer lets a repeated name replace the value but keep its first
                        // place: {"a":1,"b":2,"a":3} gives a=3, then b=2.
                        table[name] = ParseValue();
                        break;
                }
            }
        }

        object? ParseArray() => ParseList(new List<object?>(), TOKEN.SQUARED_CLOSE);

        /// <summary>
        /// The ArrayList type is what tells Serializer to write angle brackets again; a List would
        /// come back out in square ones.
        /// </summary>
        object? ParseArrayList() => ParseList(new ArrayList(), TOKEN.ARRAY_CLOSE);

        object? ParseList(IList list, TOKEN close)
        {
            _pos++; // [ or <
            while (true)
            {
                TOKEN token = NextToken();
                if (token == TOKEN.COMMA) continue;
                if (token == TOKEN.NONE) return null;
                // Only the list's own closer ends it. The other kinds fall through and add a null:
                // "[1>2]" holds 1, null, 2.
                if (token == close) return list;
                list.Add(ParseByToken(token));
            }
        }

        object? ParseVector()
        {
            var values = new List<float>(4);
            _pos++; // (
            while (true)
            {
                TOKEN token = NextToken();
                switch (token)
                {
                    case TOKEN.COMMA: continue;
                    case TOKEN.NONE: return null;
                    case TOKEN.VECTOR_CLOSE:
                        // The count of elements picks the vector type; a count other than 2, 3 or
                        // 4 yields null.
                        return values.Count switch
                        {
                            2 => new Vector2(values[0], values[1]),
                            3 => new Vector3(values[0], values[1], values[2]),
                            4 => new Vector4(values[0], values[1], values[2], values[3]),
                            _ => null,
                        };
                    default:
                        object? value = ParseByToken(token);
                        // Each element goes through invariant text to a float, so quoted numbers
                        // work too: ("1.5", 2) gives a Vector2 of 1.5 and 2. A bool becomes
                        // "True", which float.Parse refuses with a FormatException.
                        string? text = value switch
                        {
                            long l => l.ToString(CultureInfo.InvariantCulture),
                            double d => d.ToString("G15", CultureInfo.InvariantCulture),
                            string s => s,
                            null => throw new FormatException("JSON vector element is not a number"),
                            _ => Convert.ToString(value, CultureInfo.InvariantCulture),
                        };
                        values.Add(float.Parse(text!, NumberStyles.Float, CultureInfo.InvariantCulture));
                        break;
                }
            }
        }

        /// <summary>
        /// Reads up to the closing quote, or to the end of the text if there is none, without an
        /// error.
        /// </summary>
        string ParseString()
        {
            var s = new StringBuilder();
            _pos++; // the opening quote
            while (!AtEnd)
            {
                char c = _json[_pos++];
                if (c == '"') break;
                if (c != '\\')
                {
                    s.Append(c);
                    continue;
                }
                if (AtEnd) break;
                c = _json[_pos++];
                // An escape not listed here adds nothing: both the backslash and the character
                // after it are dropped.
                switch (c)
                {
                    case '"':
                    case '\\':
                    case '/':
                        s.Append(c);
                        break;
                    case 'b': s.Append('\b'); break;
                    case 'f': s.Append('\f'); break;
                    case 'n': s.Append('\n'); break;
                    case 'r': s.Append('\r'); break;
                    case 't': s.Append('\t'); break;
                    case 'u':
                        int code = 0;
                        for (int i = 0; i < 4; i++)
                        {
                            char h = NextChar;
                            int digit = h switch
                            {
                                >= '0' and <= '9' => h - '0',
                                >= 'a' and <= 'f' => h - 'a' + 10,
                                >= 'A' and <= 'F' => h - 'A' + 10,
                                _ => throw new FormatException("bad \\u escape in JSON text"),
                            };
                            code = code * 16 + digit;
                        }
                        s.Append((char)code);
                        break;
                }
            }
            return s.ToString();
        }

        object ParseNumber()
        {
            string number = NextWord();
            // Only a dot makes a real: "3" becomes a long, "3.5" a double.
            if (number.IndexOf('.') == -1)
            {
                // The result of TryParse is ignored, so a word it rejects, such as an integer
                // beyond 64 bits, reads as 0.
                long.TryParse(number, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsedInt);
                return parsedInt;
            }
            double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsedDouble);
            return parsedDouble;
        }
    }

    public sealed class Serializer
    {
        readonly StringBuilder _builder = new();
        int _depth;

        public static string Serialize(object? obj)
        {
            var instance = new Serializer();
            instance.SerializeValue(obj);
            return instance._builder.ToString();
        }

        void SerializeValue(object? value)
        {
            // The order of cases matters: ArrayList is also an IList and has to be matched first
            // to keep its angle brackets.
            switch (value)
            {
                case null: _builder.Append("null"); break;
                case string s: SerializeString(s); break;
                case bool b: _builder.Append(b ? "true" : "false"); break;
                case ArrayList al: Nested(() => SerializeArrayList(al)); break;
                // OrderedDictionary implements both IList and IDictionary; without the guard a
                // table would be written as an array of pairs.
                case IList list when value is not IDictionary: Nested(() => SerializeArray(list)); break;
                case IDictionary dict: Nested(() => SerializeObject(dict)); break;
                case char c: SerializeString(c.ToString()); break;
                case Vector2 v2: SerializeVector2(v2); break;
                case Vector3 v3: SerializeVector3(v3); break;
                case Vector4 v4: SerializeVector4(v4); break;
                default: SerializeOther(value); break;
            }
        }

        void Nested(Action write)
        {
            // A table that holds itself would otherwise recurse until the stack overflows.
            if (++_depth > MaxDepth) throw new InvalidOperationException("value is nested too deeply to write as JSON");
            try { write(); }
            finally { _depth--; }
        }

        void SerializeObject(IDictionary obj)
        {
            bool first = true;
            _builder.Append('{');
            // Enumerating through the non-generic IDictionary yields DictionaryEntry for generic
            // maps too, whose own enumerators yield KeyValuePair.
            foreach (DictionaryEntry e in obj)
            {
                if (!first) _builder.Append(',');
                // Keys become strings whatever their type, so an int key 5 is written as "5" and
                // reads back as a string.
                SerializeString(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                _builder.Append(':');
                SerializeValue(e.Value);
                first = false;
            }
            _builder.Append('}');
        }

        void SerializeArray(IList array)
        {
            _builder.Append('[');
            bool first = true;
            foreach (object? item in array)
            {
                if (!first) _builder.Append(',');
                SerializeValue(item);
                first = false;
            }
            _builder.Append(']');
        }

        void SerializeArrayList(ArrayList array)
        {
            _builder.Append('<');
            bool first = true;
            foreach (object? item in array)
            {
                if (!first) _builder.Append(',');
                SerializeValue(item);
                first = false;
            }
            _builder.Append('>');
        }

        /// <summary>
        /// Rounds to four decimals, so 1.23456 is stored as 1.2346. The invariant culture keeps the
        /// decimal point a dot, as a decimal comma would read as a separator between elements.
        /// </summary>
        void Component(float f) => _builder.Append(f.ToString("F4", CultureInfo.InvariantCulture));

        void SerializeVector2(Vector2 v)
        {
            _builder.Append('('); Component(v.X); _builder.Append(", "); Component(v.Y); _builder.Append(')');
        }

        void SerializeVector3(Vector3 v)
        {
            _builder.Append('('); Component(v.X); _builder.Append(", "); Component(v.Y); _builder.Append(", "); Component(v.Z); _builder.Append(')');
        }

        void SerializeVector4(Vector4 v)
        {
            _builder.Append('('); Component(v.X); _builder.Append(", "); Component(v.Y); _builder.Append(", ");
            Component(v.Z); _builder.Append(", "); Component(v.W); _builder.Append(')');
        }

        void SerializeString(string str)
        {
            _builder.Append('"');
            foreach (char c in str)
            {
                switch (c)
                {
                    case '"': _builder.Append("\\\""); break;
                    case '\\': _builder.Append("\\\\"); break;
                    case '\b': _builder.Append("\\b"); break;
                    case '\f': _builder.Append("\\f"); break;
                    case '\n': _builder.Append("\\n"); break;
                    case '\r': _builder.Append("\\r"); break;
                    case '\t': _builder.Append("\\t"); break;
                    default:
                        if (c >= 32 && c <= 126) _builder.Append(c);
                        else _builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        break;
                }
            }
            _builder.Append('"');
        }

        void SerializeOther(object value)
        {
            var inv = CultureInfo.InvariantCulture;
            switch (value)
            {
                // The round-trip format gives the shortest text that restores the float: 0.1f is
                // written as 0.1, read as a double, and narrowed back by DataComponent.GetFloat.
                case float f: _builder.Append(f.ToString("R", inv)); break;
                case int or uint or long or sbyte or byte or short or ushort or ulong:
                    _builder.Append(((IFormattable)value).ToString(null, inv));
                    break;
                case double d: _builder.Append(d.ToString("R", inv)); break;
                // Goes through double, so digits beyond a double's precision are lost.
                case decimal m: _builder.Append(((double)m).ToString("R", inv)); break;
                // Other types are stored as their quoted ToString text, an enum value by its name
                // for instance, and read back as a string.
                default: SerializeString(value.ToString() ?? ""); break;
            }
        }
    }
}
