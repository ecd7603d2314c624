/*
 * Follows a muscle drawing from its JavaScript source to the SVG that the importer reads back.
 * BodyHighlighter.Parse turns the fixture into pieces with a slug, a side and path data, and
 * reports what it skips through a callback. StructureOf then picks a structure for a piece from a
 * map of keys, and ToSvg writes the mapped pieces as tissues, which SvgReader reads again. The
 * tests share one fixture text, so a changed entry there shifts the indices, log counts and
 * coordinates expected below.
 */
using System.Xml.Linq;
using Zelvik.ContentBuilder.Models2D;

namespace Zelvik.Tests.Content;

/// <summary>The muscle drawings' reader: the JavaScript object literals, the pieces' structures and the written drawing.</summary>
public sealed class BodyHighlighterTests
{
    // the data files' shape: an exported array of { slug, color, path: { left, right, common } }, with comments;
    // one entry is broken mid-way (a stray word in its list), one has a path that is no path data, one has no slug
    const string Fixture = """
        "use strict";
        Object.defineProperty(exports, "__esModule", { value: true });
        exports.bodyFront = [
            // Chest
            {
                slug: "chest",
                color: "#3f3f3f",
                path: {
                    left: [
                        "M10 10h20v20h-20z",
                    ],
                    right: [
                        "M50 10h20v20h-20z",
                    ],
                },
            },
            /* Calves: two pieces a side */
            {
                slug: 'calves',
                path: {
                    left: ["M10 100h5v30h-5z", "M20 100h5v30h-5z"],
                    right: ["M60 100h5v30h-5z", "M70 100h5v30h-5z"],
                },
            },
            {
                slug: "broken",
                path: { left: ["M0 0h1v1z" oops ], right: [ "M0 0h1v1z" ] },
            },
            {
                slug: "neck",
                path: {
                    common: ["M40 0h5v8h-5z"],
                    left: ["not path data", "M30 0h5v8h-5z"],
                },
            },
            { color: "#000" },
            { slug: "head", path: { common: ["M35 -20h20v18h-20z"] } },
        ];
        """;

    /// <summary>
    /// Parses the fixture anew for each test and keeps the skipped parts' messages beside the
    /// pieces, so a test can check both.
    /// </summary>
    static (List<BodyPiece> Pieces, List<string> Log) Read()
    {
        var log = new List<string>();
        return (BodyHighlighter.Parse(Fixture, log.Add), log);
    }

    [Fact]
    public void Every_piece_of_every_readable_entry_is_kept_with_its_slug_and_side()
    {
        var (pieces, _) = Read();
        Assert.Equal(
            new[]
            {
                "chest.left", "chest.right",
                "calves.left", "calves.left", "calves.right", "calves.right",
                "neck.common", "neck.left",
                "head.common",
            },
            pieces.Select(p => $"{p.Slug}.{p.Side}"));
        // Index 3 is the second piece of the left calf: pieces of one side keep the order of their
        // list, which keys such as "calves.left.1" rely on.
        Assert.Equal("M20 100h5v30h-5z", pieces[3].PathData);
    }

    [Fact]
    public void A_broken_entry_a_bad_path_and_an_entry_without_slug_are_logged_and_skipped_and_reading_goes_on()
    {
        var (pieces, log) = Read();
        // The stray word costs the whole entry, including its right list, which would have been
        // readable by itself.
        Assert.DoesNotContain(pieces, p => p.Slug == "broken");
        // Entries are counted from 0 and skipped ones count too: chest 0, calves 1, broken 2, neck
        // 3, the one without a slug 4.
        Assert.Contains(log, l => l.StartsWith("entry 2 skipped", StringComparison.Ordinal));
        // A bad path costs only itself: the neck's other left path is still among the pieces.
        Assert.Contains(log, l => l.StartsWith("neck.left", StringComparison.Ordinal) && l.Contains("not SVG path data"));
        Assert.Contains(log, l => l == "entry 4 skipped: no slug");
        // the entry after them is still read
        Assert.Contains(pieces, p => p.Slug == "head");
        // An exact count, so the readable entries must log nothing.
        Assert.Equal(3, log.Count);
    }

    /// <summary>
    /// An empty text, an exported value that is no array, and an array whose closing bracket is
    /// missing after one whole entry.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("exports.x = 3;")]
    [InlineData("exports.bodyFront = [ { slug: \"chest\", path: { left: [\"M0 0h1v1z\"] } }")]
    public void A_file_without_a_whole_array_gives_what_it_can_and_says_why(string js)
    {
        var log = new List<string>();
        var pieces = BodyHighlighter.Parse(js, log.Add);
        Assert.NotEmpty(log);
        // The unclosed array may give its one finished piece or none; what matters is that the
        // reader neither throws nor stays silent.
        Assert.True(pieces.Count <= 1);
    }

    [Fact]
    public void The_most_particular_key_names_a_piece_and_an_empty_structure_leaves_it_as_context()
    {
        var (pieces, _) = Read();
        // Keys go from general to particular: slug, slug.side, slug.side.index. The index starts
        // at 0 and is counted anew on each side, so ".1" is the second calf piece of its side.
        var map = new Dictionary<string, string>
        {
            ["chest"] = "pectoralis_major",
            ["calves.left.1"] = "triceps_surae",
            ["calves.right.1"] = "triceps_surae",
            ["neck"] = "sternocleidomastoid",
            ["neck.common"] = "",
        };
        string?[] Of(string slug) => pieces.Where(p => p.Slug == slug)
            .Select(p => BodyHighlighter.StructureOf(p, pieces, map)?.Structure).ToArray();
        Assert.Equal(new[] { "pectoralis_major", "pectoralis_major" }, Of("chest"));
        // The first piece of each side has no key of its own, and there is no "calves" key to fall
        // back on, so it stays null.
        Assert.Equal(new[] { null, "triceps_surae", null, "triceps_surae" }, Of("calves"));
        // The empty value of "neck.common" wins over the general "neck" and leaves that piece
        // without a structure, while neck.left falls back to "neck".
        Assert.Equal(new[] { null, "sternocleidomastoid" }, Of("neck"));
        Assert.Equal(new string?[] { null }, Of("head"));
    }

    [Fact]
    public void The_written_drawing_holds_one_tissue_per_structure_with_both_sides_pieces()
    {
        var (pieces, _) = Read();
        var map = new Dictionary<string, string>
        {
            ["chest"] = "pectoralis_major",
            ["calves.left.1"] = "triceps_surae",
            ["calves.right.1"] = "triceps_surae",
        };
        var doc = XDocument.Parse(BodyHighlighter.ToSvg(pieces, "M0 -30h100v200h-100z", map));
        // Reading the SVG back with the importer's own reader checks that writer and reader agree,
        // not just that the XML is well formed.
        var tissues = SvgReader.ReadTissues(doc, 0.1);
        // the tissue's id is a key of the map, so the recipe's entities give the importer its structure
        Assert.Equal(new[] { "pectoralis_major", "triceps_surae" }, tissues.Select(t => map[t.Id]));
        // The chest gives one ring for each side. The calves do too, because only the second piece
        // of each side is mapped.
        Assert.All(tissues, t => Assert.Equal(2, t.Rings.Count));
        // the document starts at the pieces' corner: the chest's left piece (x 10..30) is moved right by the margin
        var (w, h) = SvgReader.ViewBox(doc);
        // The outline is 100 wide and 200 high, and the view box must leave room around it.
        Assert.True(w > 100 && h > 200);
        double minX = tissues[0].Rings.SelectMany(r => r).Min(p => p.X);
        // The chest's left edge at x 10 comes out at 18, a shift of 8; a changed margin changes
        // this number.
        Assert.Equal(18, minX, 3);
    }
}
