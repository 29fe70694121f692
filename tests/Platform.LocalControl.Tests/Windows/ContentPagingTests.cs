/*
 * Tests how GetContentV1List assembles one result from repeated GetContentV1ListPerPage calls.
 * Over wires a client to a ScriptedLibrary whose script receives the requested start index, and
 * Page writes the JSON reply, which some tests then alter to make it inconsistent. A failing page
 * discards everything, whereas a page that brings no progress ends the list with status Ok and the
 * entries read so far. The recorded start indices show where the gathering stopped.
 */
using LocalControlTests.Support;
using Orvo.Halyard.Apis.Console;
using Orvo.Halyard.Apis.Console.Windows;
using static Orvo.Halyard.Apis.Console.LocalControl;

namespace LocalControlTests.Windows;

/// <summary>The installed-content list gathered from pages of 256, and the pages that would never end it.</summary>
[Collection(ProcessState.Name)]
public sealed class ContentPagingTests
{
    public ContentPagingTests() => ProcessState.Reset();

    /// <summary>
    /// Entries are numbered by their index, c256 being the first of the page from 256, so a test
    /// can tell from the ids which pages were read. The claimed page_size equals the number of
    /// entries, and the digest carries the start index, as in d256. In this raw string double
    /// braces insert values and single ones are JSON.
    /// </summary>
    private static string Page(int from, int count, int total, string digest = "d") =>
        $$"""{"contents":[{{string.Join(",", Enumerable.Range(from, count).Select(i => $$"""{"id":"c{{i}}","source_type":"brellis"}"""))}}],"from_index":{{from}},"page_size":{{count}},"total_size":{{total}},"digest":"{{digest}}{{from}}"}""";

    /// <summary>
    /// The script returns a status number and a reply: 1 is Ok and 4 is ConnectionNotReady. The
    /// library is handed back too, so that tests can count its calls.
    /// </summary>
    private static (LocalControl.Client Client, ScriptedLibrary Library) Over(Func<int, (int, string)> page)
    {
        var library = new ScriptedLibrary().Answer(EntryPoint.GetContentV1ListPerPage, call => page(call.FromIndex));
        return (new DefaultLocalControl.DefaultClient("paging", new InternalClientImpl(library)), library);
    }

    [Fact]
    public void Six_hundred_entries_come_in_three_pages()
    {
        // The pages hold 256, 256 and 600 - 512 = 88 entries.
        var (client, library) = Over(from => (1, Page(from, Math.Min(256, 600 - from), 600)));

        var result = client.GetContentV1List();

        Assert.Equal(ClientGenericStatus.Ok, result.Status);
        Assert.Equal(Enumerable.Range(0, 600).Select(i => $"c{i}"), result.ContentList.Select(c => c.Id));
        Assert.Equal([0, 256, 512], library.CallsOf(EntryPoint.GetContentV1ListPerPage).Select(c => c.FromIndex));
        // The full page size is requested even for the last, shorter page.
        Assert.All(library.CallsOf(EntryPoint.GetContentV1ListPerPage), c => Assert.Equal("256", c.Arguments[0]));
        // The range covers the whole gathered list, from 0 to 600, while the digest is that of the
        // last page.
        Assert.Equal((0, 600, 600, "d512"), (result.ContentListFromIndex, result.ContentListToIndex, result.ContentListTotalSize, result.ContentListDigest));
    }

    [Fact]
    public void Empty_list_takes_one_call()
    {
        // A total of 0 is already reached by the first page, so no second request is made.
        var (client, library) = Over(_ => (1, Page(0, 0, 0)));

        var result = client.GetContentV1List();

        Assert.Equal((ClientGenericStatus.Ok, 0, 0), (result.Status, result.ContentList.Count, result.ContentListTotalSize));
        Assert.Single(library.CallsOf(EntryPoint.GetContentV1ListPerPage));
    }

    [Fact]
    public void Failing_second_page_drops_the_first()
    {
        // A partial list must not look like a complete one, so the 256 entries already read are
        // dropped and only the failing status remains.
        var (client, _) = Over(from => from == 0 ? (1, Page(0, 256, 600)) : (4, "{}"));

        var result = client.GetContentV1List();

        RecordAssert.HasDefaults(result, ClientGenericStatus.ConnectionNotReady);
    }

    [Fact]
    public void Repeated_page_ends_the_list_with_what_was_read()
    {
        // A list that shrank while an earlier page reported more: every later ask answers with the first page again.
        var (client, library) = Over(_ => (1, Page(0, 256, 600)));

        var result = client.GetContentV1List();

        Assert.Equal(ClientGenericStatus.Ok, result.Status);
        Assert.Equal(256, result.ContentList.Count);
        // The request for 256 is answered with a page that starts at 0. That ends the gathering
        // after two calls, and the repeated entries are not added.
        Assert.Equal([0, 256], library.CallsOf(EntryPoint.GetContentV1ListPerPage).Select(c => c.FromIndex));
        Assert.Contains(ProcessState.LogLines, l => l.StartsWith("[InternalClientImpl][Warn][GetContentV1ListPerPage] The platform's content list stopped at index 256 of 600"));
    }

    [Fact]
    public void Repeated_page_that_moves_on_still_ends_the_list()
    {
        // The second page claims the next indices but holds the first page's entries again.
        var (client, library) = Over(from => (1, Page(0, 256, 768).Replace("\"from_index\":0", $"\"from_index\":{from}")));

        var result = client.GetContentV1List();

        // The start index alone looks like progress here, so the repeat has to be recognized by
        // the entries. They are not added twice, and the list ends although the total of 768 is
        // not reached.
        Assert.Equal(Enumerable.Range(0, 256).Select(i => $"c{i}"), result.ContentList.Select(c => c.Id));
        Assert.Equal([0, 256], library.CallsOf(EntryPoint.GetContentV1ListPerPage).Select(c => c.FromIndex));
    }

    [Fact]
    public void Pages_whose_entries_are_all_left_out_do_not_end_the_list()
    {
        // The pages from 256 and 512 hold only entries of an unknown source: both read as empty, yet the list goes on.
        var (client, library) = Over(from => (1, from is 256 or 512
            ? Page(from, 256, 1000).Replace("\"brellis\"", "\"unknown\"")
            : Page(from, Math.Min(256, 1000 - from), 1000)));

        var result = client.GetContentV1List();

        Assert.Equal(ClientGenericStatus.Ok, result.Status);
        // Progress follows the indices a page covers, not the entries kept from it. The result is
        // 256 entries from the first page and 1000 - 768 = 232 from the last, with a gap in the
        // ids between them.
        Assert.Equal(Enumerable.Range(0, 256).Concat(Enumerable.Range(768, 232)).Select(i => $"c{i}"), result.ContentList.Select(c => c.Id));
        Assert.Equal([0, 256, 512, 768], library.CallsOf(EntryPoint.GetContentV1ListPerPage).Select(c => c.FromIndex));
    }

    [Fact]
    public void Empty_page_before_the_total_ends_the_list()
    {
        // The page from 256 covers nothing, so the next request would have the same start index;
        // the list ends after two calls with 256 of 600 entries.
        var (client, library) = Over(from => (1, from == 0 ? Page(0, 256, 600) : Page(from, 0, 600)));

        var result = client.GetContentV1List();

        Assert.Equal((ClientGenericStatus.Ok, 256), (result.Status, result.ContentList.Count));
        Assert.Equal(2, library.CallsOf(EntryPoint.GetContentV1ListPerPage).Count());
    }

    [Fact]
    public void Page_that_does_not_move_on_ends_the_list_with_its_entries()
    {
        // The second page holds new entries but claims to cover no index, so asking again would answer the same.
        var (client, library) = Over(from => (1, from == 0 ? Page(0, 256, 600) : Page(from, 44, 600).Replace("\"page_size\":44", "\"page_size\":0")));

        var result = client.GetContentV1List();

        Assert.Equal(ClientGenericStatus.Ok, result.Status);
        // The 44 entries of the second page are kept, giving 256 + 44 = 300, before the lack of
        // progress ends the list.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => $"c{i}"), result.ContentList.Select(c => c.Id));
        Assert.Equal([0, 256], library.CallsOf(EntryPoint.GetContentV1ListPerPage).Select(c => c.FromIndex));
        // The end index follows the claimed page size and stays at 256, so it can be lower than
        // the number of entries returned.
        Assert.Equal((256, 600), (result.ContentListToIndex, result.ContentListTotalSize));
    }

    [Fact]
    public void An_enormous_total_with_one_skipped_entry_per_page_ends_after_one_page()
    {
        // Each page claims to cover 256 indices but holds one entry of an unknown source.
        var (client, library) = Over(from => (1,
            $$"""{"contents":[{"id":"x{{from}}","source_type":"unknown"}],"from_index":{{from}},"page_size":256,"total_size":2000000000,"digest":"d"}"""));

        var result = client.GetContentV1List();

        Assert.Equal((ClientGenericStatus.Ok, 0), (result.Status, result.ContentList.Count));
        // Trusting the claimed 256 indices per page would take 2000000000 / 256 = 7812500 calls. A
        // page that claims more than it holds and yields no usable entry therefore ends the list
        // at once, still with status Ok.
        Assert.Single(library.CallsOf(EntryPoint.GetContentV1ListPerPage));
        Assert.Contains(ProcessState.LogLines, l => l.Contains("claiming more entries than it held"));
    }

    /// <summary>
    /// Each page here is consistent and moves on by one index, so none of the other stopping rules
    /// applies and only the page limit ends the loop. With one entry per page, the number of
    /// entries returned equals the number of calls, which shows that what was read is kept.
    /// </summary>
    [Fact]
    public void One_entry_pages_of_an_enormous_list_stop_at_the_page_bound()
    {
        var (client, library) = Over(from => (1, Page(from, 1, 2000000000)));

        var result = client.GetContentV1List();

        Assert.Equal(InternalClientImpl.MaxContentListPages, library.CallsOf(EntryPoint.GetContentV1ListPerPage).Count());
        Assert.Equal(InternalClientImpl.MaxContentListPages, result.ContentList.Count);
        Assert.Contains(ProcessState.LogLines, l => l.Contains("too many pages"));
    }
}
