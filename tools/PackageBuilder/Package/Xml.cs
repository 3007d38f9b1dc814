using System.Text;
using System.Xml;

namespace PackageBuilder;

/// <summary>Root configuration documents as the builder reads and writes them: UTF-8 without byte-order mark, layout kept.</summary>
public static class Xml
{
    public static XmlDocument Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException("missing " + file, file);
        return Parse(File.ReadAllBytes(file), file);
    }

    public static XmlDocument Parse(byte[] bytes, string source)
    {
        var doc = new XmlDocument { PreserveWhitespace = true };
        try
        {
            using var reader = new MemoryStream(bytes);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException($"{source} is not well-formed XML (line {e.LineNumber}, position {e.LinePosition})", e);
        }
        if (doc.DocumentElement?.Name != "root") throw new InvalidDataException(source + ": the root element must be <root>");
        return doc;
    }

    public static byte[] ToBytes(XmlDocument doc)
    {
        var ms = new MemoryStream();
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = false };
        using (var writer = XmlWriter.Create(ms, settings)) doc.Save(writer);
        return ms.ToArray();
    }

    /// <summary>The element at /root/{name}, made at the end of the root when missing.</summary>
    public static XmlElement Element(XmlDocument doc, string name)
    {
        if (doc.SelectSingleNode("/root/" + name) is XmlElement e) return e;
        e = doc.CreateElement(name);
        doc.DocumentElement!.AppendChild(e);
        return e;
    }
}
