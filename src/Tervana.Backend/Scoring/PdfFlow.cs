using PdfSharp.Drawing;
using PdfSharp.Pdf;

namespace Tervana.Backend.Scoring;

/// <summary>
/// Lays a report out down A4 pages: lines of text that wrap, blocks that must stay whole, and tables that go on
/// over a page with their header again. A table never leaves its header at the foot of a page, and a page never
/// starts with fewer than <see cref="MinRows"/> of a table's rows: rows move over with them instead.
/// </summary>
public sealed class PdfFlow : IDisposable
{
    public const int MinRows = 3;
    public const double RowHeight = 16;
    /// <summary>Each further line of a wrapped cell.</summary>
    public const double LineHeight = 12;

    private readonly PdfDocument _doc;
    private readonly double _margin;
    private PdfPage _page = null!;

    public XGraphics G { get; private set; } = null!;
    public double Y { get; set; }
    public double Left => _margin;
    public double Width => _page.Width.Point - 2 * _margin;
    public double Bottom => _page.Height.Point - _margin;
    public int Pages => _doc.PageCount;

    /// <summary>Each run of a table's rows: the page (from 1) and how many rows it put down there.</summary>
    public List<(string Table, int Page, int Rows)> Runs { get; } = [];

    public XFont Heading { get; }
    public XFont Body { get; }
    public XFont Small { get; }
    public XColor Ink { get; }
    public XColor Soft { get; }
    public XColor Rule { get; }

    public PdfFlow(PdfDocument doc, string family, XColor ink, XColor soft, XColor rule, double margin = 50)
    {
        _doc = doc;
        _margin = margin;
        Heading = new XFont(family, 12.5, XFontStyleEx.Bold);
        Body = new XFont(family, 10);
        Small = new XFont(family, 8);
        Ink = ink;
        Soft = soft;
        Rule = rule;
        NewPage();
    }

    public void NewPage()
    {
        G?.Dispose();
        _page = _doc.AddPage();
        _page.Size = PdfSharp.PageSize.A4;
        G = XGraphics.FromPdfPage(_page);
        Y = _margin;
    }

    /// <summary>Starts a new page unless <paramref name="height"/> more points fit on this one.</summary>
    public void Need(double height)
    {
        if (Y + height > Bottom)
            NewPage();
    }

    /// <summary>Text that wraps within the width, in the body font unless given.</summary>
    public void Paragraph(string text, XFont? font = null, XColor? color = null, double lineHeight = 15)
    {
        font ??= Body;
        var brush = new XSolidBrush(color ?? Ink);
        foreach (var line in Wrap(text, font, Width))
        {
            Need(lineHeight);
            G.DrawString(line, font, brush, Left, Y + lineHeight - 4);
            Y += lineHeight;
        }
    }

    public IEnumerable<string> Wrap(string text, XFont font, double width)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var ch in paragraph.EnumerateRunes().Select(r => r.ToString()))
            {
                if (line.Length > 0 && G.MeasureString(line + ch, font).Width > width)
                {
                    // Break at the last space when the line has one (Latin words), else anywhere (Chinese).
                    var space = line.LastIndexOf(' ');
                    if (space > 0 && space > line.Length - 16 && ch != " ")
                    {
                        yield return line[..space];
                        line = line[(space + 1)..];
                    }
                    else
                    {
                        yield return line;
                        line = "";
                    }
                    if (ch == " " && line.Length == 0)
                        continue;
                }
                line += ch;
            }
            yield return line;
        }
    }

    public void Title(string text)
    {
        Need(22 + RowHeight * MinRows);
        G.DrawString(text, Heading, new XSolidBrush(Ink), Left, Y + 14);
        Y += 22;
    }

    /// <summary>
    /// A table: <paramref name="columns"/> are the left edges of the columns as shares of the width. The title and
    /// the header always come with at least <see cref="MinRows"/> rows (or all, when there are fewer), and the rows
    /// carried to a new page are never fewer than that.
    /// </summary>
    public void Table(string title, IReadOnlyList<string> header, IReadOnlyList<double> columns, IReadOnlyList<IReadOnlyList<string>> rows, string? empty = null)
    {
        if (rows.Count == 0)
        {
            Need(22 + RowHeight);
            G.DrawString(title, Heading, new XSolidBrush(Ink), Left, Y + 14);
            Y += 22;
            G.DrawString(empty ?? "—", Body, new XSolidBrush(Soft), Left, Y + 11);
            Y += RowHeight + 8;
            return;
        }
        // A cell wraps within its column, so a row is as tall as its tallest cell.
        var widths = columns.Select((x, c) => ((c + 1 < columns.Count ? columns[c + 1] : 1) - x) * Width - 6).ToList();
        var cells = rows.Select(r => r.Select((text, c) => c < widths.Count ? Wrap(text, Body, widths[c]).ToList() : []).ToList()).ToList();
        var heights = cells.Select(r => Math.Max(1, r.Count == 0 ? 1 : r.Max(l => l.Count)) * LineHeight + (RowHeight - LineHeight)).ToList();
        int i = 0;
        bool first = true;
        while (i < rows.Count)
        {
            double room = Bottom - Y - 22 - RowHeight;
            int fits = 0;
            for (double used = 0; i + fits < rows.Count && used + heights[i + fits] <= room; fits++)
                used += heights[i + fits];
            int left = rows.Count - i;
            int take = Math.Min(fits, left);
            // Not the whole rest: leave at least MinRows for the next page, and put down at least MinRows here.
            if (take < left && left - take < MinRows)
                take = Math.Max(0, left - MinRows);
            if (take < Math.Min(MinRows, left))
            {
                NewPage();
                continue;
            }
            G.DrawString(first ? title : title + "（续）", Heading, new XSolidBrush(Ink), Left, Y + 14);
            Y += 22;
            var soft = new XSolidBrush(Soft);
            for (int c = 0; c < header.Count; c++)
                G.DrawString(header[c], Small, soft, Left + columns[c] * Width, Y + 10);
            Y += RowHeight;
            var ink = new XSolidBrush(Ink);
            var pen = new XPen(Rule, 0.5);
            Runs.Add((title, Pages, take));
            for (int n = 0; n < take; n++, i++)
            {
                for (int c = 0; c < cells[i].Count; c++)
                    for (int l = 0; l < cells[i][c].Count; l++)
                        G.DrawString(cells[i][c][l], Body, c == 0 ? ink : soft, Left + columns[c] * Width, Y + 11 + l * LineHeight);
                G.DrawLine(pen, Left, Y + heights[i] - 1, Left + Width, Y + heights[i] - 1);
                Y += heights[i];
            }
            first = false;
            if (i < rows.Count)
                NewPage();
        }
        Y += 10;
    }

    public void Dispose() => G?.Dispose();
}
