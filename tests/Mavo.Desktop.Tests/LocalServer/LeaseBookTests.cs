/*
 * Checks when a LeaseBook says the local server is no longer used. Windows renew a 30 second lease
 * under their id and may release it early, and the book counts as unused 60 seconds after the last
 * lease ended. Each call is handed its own time, so the tests move a pretend clock forward with At
 * and never wait.
 */
using Mavo.Desktop.LocalServer;
using Xunit;

namespace Mavo.Desktop.Tests.LocalServer;

public class LeaseBookTests
{
    static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    static readonly TimeSpan Lease = TimeSpan.FromSeconds(30);
    static readonly TimeSpan Linger = TimeSpan.FromSeconds(60);
    const string First = "0123456789abcdef0123456789abcdef";
    const string Second = "fedcba9876543210fedcba9876543210";

    static DateTimeOffset At(double seconds) => Start + TimeSpan.FromSeconds(seconds);

    static LeaseBook Opened()
    {
        var book = new LeaseBook(Lease, Linger);
        book.Open(Start);
        return book;
    }

    [Fact]
    public void The_server_is_used_while_any_window_holds_a_lease_and_unused_a_linger_after_the_last_leaves()
    {
        var book = Opened();
        book.Renew(First, At(1));
        book.Renew(Second, At(2));
        book.Release(First, At(10));
        // The second window renewed at 2 s, so its lease runs to 32 s and still counts at 31 s.
        Assert.False(book.IsUnused(At(31)), "one window still there");

        book.Renew(Second, At(30));
        // The release ends the lease at 40 s rather than 60 s, so the linger runs from 40 s to 100
        // s.
        book.Release(Second, At(40));
        Assert.Equal(0, book.Held(At(40)));
        Assert.False(book.IsUnused(At(99)));
        Assert.True(book.IsUnused(At(100)));
    }

    [Fact]
    public void A_window_that_stops_renewing_is_gone_when_its_lease_runs_out()
    {
        var book = Opened();
        book.Renew(First, At(5));
        Assert.Equal(1, book.Held(At(34)));
        // A lease taken at 5 s ends at 5 + 30 = 35 s, and that moment itself no longer counts as
        // held.
        Assert.Equal(0, book.Held(At(35)));
        // Held until 35 s, so unused from 95 s, however late the lapse is noticed.
        Assert.False(book.IsUnused(At(94)));
        Assert.True(book.IsUnused(At(95)));
    }

    [Fact]
    public void A_server_no_window_ever_leases_stops_a_linger_after_it_opened()
    {
        var book = new LeaseBook(Lease, Linger);
        // Until Open is called the linger does not run, however late the time asked about.
        Assert.False(book.IsUnused(At(1000)), "still starting");
        book.Open(Start);
        Assert.False(book.IsUnused(At(59)));
        Assert.True(book.IsUnused(At(60)));
    }

    [Fact]
    public void A_full_book_refuses_new_windows_but_renews_the_ones_it_holds()
    {
        var book = Opened();
        // "x32" pads the number to 32 lower-case hexadecimal digits, giving distinct ids in the
        // form the book accepts. Taken at 1 s, these leases all still run at 2 s, so the book is
        // full when First asks.
        for (var i = 0; i < LeaseBook.MaxLeases; i++)
            Assert.True(book.Renew(i.ToString("x32"), At(1)));
        Assert.False(book.Renew(First, At(2)));
        Assert.True(book.Renew(0.ToString("x32"), At(2)));
    }

    [Theory]
    [InlineData(First, true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", false)]
    [InlineData("0123456789abcdef", false)]
    [InlineData("../../../../etc/passwd0123456789a", false)]
    public void Window_ids_are_32_lower_case_hexadecimal_digits(string id, bool valid) =>
        Assert.Equal(valid, LeaseBook.IsWindowId(id));
}
