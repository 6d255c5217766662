using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Quorvale.Backend.Points;

/// <summary>
/// Plain pages for the app's web view, which runs no scripts and reads headings, paragraphs, lists, links and images:
/// every step is a link. Every text that comes from the operator or a request is escaped.
/// </summary>
internal sealed class PointsPages
{
    readonly StringBuilder body = new();
    readonly string title;
    readonly PointsWords words;

    /// <summary>A page in the language of <paramref name="words"/>, headed by <paramref name="title"/>.</summary>
    public PointsPages(PointsWords words, string title)
    {
        this.words = words;
        this.title = title;
        H1(title);
    }

    public static string E(string s) => WebUtility.HtmlEncode(s);

    /// <summary>A link's address: escaped as an attribute, query values escaped by the caller.</summary>
    public static string A(string href, string words) => $"<a href=\"{E(href)}\">{E(words)}</a>";

    public PointsPages H1(string s) { body.Append("<h1>").Append(E(s)).Append("</h1>\n"); return this; }
    public PointsPages H2(string s) { body.Append("<h2>").Append(E(s)).Append("</h2>\n"); return this; }
    public PointsPages P(string s) { body.Append("<p>").Append(E(s)).Append("</p>\n"); return this; }
    /// <summary>A paragraph of markup the caller built with <see cref="E"/> and <see cref="A"/>.</summary>
    public PointsPages Raw(string html) { body.Append("<p>").Append(html).Append("</p>\n"); return this; }
    public PointsPages Link(string href, string words) => Raw(A(href, words));
    /// <summary>The menu links built with <see cref="A"/>, when there are any.</summary>
    public PointsPages Menu(string? html) => html == null ? this : Raw(html);

    /// <summary>A list; each item is markup built with <see cref="E"/> and <see cref="A"/>.</summary>
    public PointsPages List(IEnumerable<string> items)
    {
        body.Append("<ul>\n");
        foreach (var i in items) body.Append("<li>").Append(i).Append("</li>\n");
        body.Append("</ul>\n");
        return this;
    }

    public string Html() =>
        $"<!DOCTYPE html>\n<html lang=\"{words.Lang}\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        $"<title>{E(title)}</title></head>\n<body>\n{body}</body></html>\n";

    /// <summary>The page as an answer: never cached, since every page shows the account as it stands, and in the
    /// language the request asked for.</summary>
    public IResult Answer(HttpContext ctx, int status = 200)
    {
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers.ContentLanguage = words.Lang;
        ctx.Response.Headers.Vary = "Accept-Language";
        return Results.Text(Html(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
