/*
 * Checks a pager that moves scroll content by pages, counts pages from 1 and hands the page number
 * to a callback. A turn to the next or previous page aims a spring, which carries the content over
 * the following frames; a jump moves the content within the call and leaves the spring off.
 * Content goes towards negative x or positive y as the page number rises, and the panel's clip
 * offset goes the opposite way, so the visible window stays put. Tests compare reports, page
 * index, spring target and position, stepping frames where the spring has to arrive.
 */
using Nimbo.Client.Tests.Net;
using Nimbo.Client.UI;
using Nimbo.Engine;
using Nimbo.Toolkit;

namespace Nimbo.Client.Tests.UI;

[Collection("World")]
public sealed class TurnPageTests
{
    /// <summary>Exposes the page move with any distance.</summary>
    private sealed class ProbePager : TurnPage
    {
        /// <summary>
        /// Passes straight through to Page, so a test can choose a distance that is no multiple of
        /// the page width, such as -150 at a width of 100.
        /// </summary>
        public void Move(float value, bool smoothly) => Page(value, smoothly);
    }

    /// <summary>
    /// Index and report change inside NextPage, before a frame has run. A page is 720 wide here, so
    /// page 2 rests at -(2 - 1) * 720 = -720.
    /// </summary>
    [Fact]
    public void Next_page_reports_the_new_page_at_once_and_springs_the_content_a_page_left()
    {
        using var f = new PagerFixture();
        Assert.True(f.View.IsTurnPage);

        f.Pager.NextPage();

        Assert.Equal(new[] { 2 }, f.Reports);
        Assert.Equal(2, f.Pager.PageIndex);
        Assert.True(f.Pager.CanTurnPage());
        Assert.Equal(-720f, f.Spring.target.x);
        Assert.True(f.Spring.Enabled);
        // The content has not moved although page 2 is already reported; until the spring arrives,
        // its target is what tells the resting place.
        Assert.Equal(0f, f.Position.x);

        f.Step(120);
        Assert.Equal(-720f, f.Position.x, 2);
        Assert.Equal(720f, f.Panel.ClipOffset.x, 2);
        Assert.False(f.Spring.Enabled);

        f.Pager.PreviousPage();
        f.Step(120);
        Assert.Equal(new[] { 2, 1 }, f.Reports);
        Assert.Equal(0f, f.Position.x, 2);
        Assert.Equal(0f, f.Panel.ClipOffset.x, 2);
    }

    /// <summary>
    /// Past either end a horizontal pager still makes a move: it aims at the current page's resting
    /// place and reports that page again, so listeners must accept the same number twice in a row.
    /// </summary>
    [Fact]
    public void At_either_end_a_horizontal_pager_springs_back_to_its_page_and_keeps_the_index()
    {
        using var f = new PagerFixture();
        f.View.MoveRelative(new Vector3(-100f, 0f, 0f));

        f.Pager.PreviousPage();
        f.Step(120);
        Assert.Equal(new[] { 1 }, f.Reports);
        Assert.Equal(0f, f.Position.x, 2);

        f.Pager.JumpToPage(3);
        // Page 3 rests at -(3 - 1) * 720 = -1440; the shift leaves the content at -1380, so the
        // return is visible.
        f.View.MoveRelative(new Vector3(60f, 0f, 0f));
        f.Pager.NextPage();
        f.Step(120);
        Assert.Equal(new[] { 1, 3, 3 }, f.Reports);
        Assert.Equal(3, f.Pager.PageIndex);
        Assert.Equal(-1440f, f.Position.x, 2);
    }

    /// <summary>
    /// The vertical pager refuses the same turn outright, with no report and no spring, so content
    /// that was dragged away stays there.
    /// </summary>
    [Fact]
    public void At_either_end_a_vertical_pager_does_nothing_at_all()
    {
        using var f = new PagerFixture(horizontal: false, pageWidth: 400f);
        Assert.False(f.Pager.IsHorizontal);
        Assert.Equal(f.Position.y, f.Pager.nowLocation);

        f.Pager.PreviousPage();
        Assert.Empty(f.Reports);

        f.Pager.JumpToPage(3);
        Assert.Equal(800f, f.Position.y);
        f.View.MoveRelative(new Vector3(0f, 30f, 0f));
        f.Pager.NextPage();
        f.Step(60);

        Assert.Equal(new[] { 3 }, f.Reports);
        Assert.Equal(3, f.Pager.PageIndex);
        // The target is still the 800 stored by the jump, and the content stays at 800 + 30 = 830
        // because the refused turn did not start the spring.
        Assert.Equal(800f, f.Spring.target.y);
        Assert.Equal(830f, f.Position.y, 3);
    }

    /// <summary>
    /// Page 3 is two pages of 100 away from page 1, which makes -200 along x or +200 along y.
    /// </summary>
    [Theory]
    [InlineData(true, -200f)]
    [InlineData(false, 200f)]
    public void Jumping_moves_the_content_at_once_without_a_spring_and_keeps_the_clip_in_place(bool horizontal, float moved)
    {
        using var f = new PagerFixture(horizontal, pageWidth: 100f);
        Vector4 clipBefore = f.Panel.FinalClipRegion;

        f.Pager.JumpToPage(3);

        Assert.Equal(moved, horizontal ? f.Position.x : f.Position.y, 3);
        Assert.Equal(3, f.Pager.PageIndex);
        Assert.Equal(new[] { 3 }, f.Reports);
        Assert.False(f.Spring.Enabled);
        Assert.Equal(13f, f.Spring.strength);
        // The jump moves the spring's target along with the content, so enabling the spring
        // afterwards does not pull it back to the old page.
        Assert.Equal(f.Position, f.Spring.target);
        Vector4 clipAfter = f.Panel.FinalClipRegion;
        Assert.Equal(clipBefore.x - (horizontal ? moved : 0f), clipAfter.x, 3);
        Assert.Equal(clipBefore.y - (horizontal ? 0f : moved), clipAfter.y, 3);

        f.Step(30);
        Assert.Equal(moved, horizontal ? f.Position.x : f.Position.y, 3);

        f.Pager.JumpToPage(1);
        Assert.Equal(new[] { 3, 1 }, f.Reports);
        Assert.Equal(Vector3.zero, f.Position);
    }

    /// <summary>
    /// The page is 1 plus the whole pages moved, with the fraction cut toward zero: -299 holds two
    /// pages of 100 and gives 3, -50 holds none and gives 1. A move of 150 the other way gives 1 -
    /// 1 = 0, so Page does not hold the index at 1 or above.
    /// </summary>
    [Theory]
    [InlineData(true, -50f, 1)]
    [InlineData(true, -150f, 2)]
    [InlineData(true, -299f, 3)]
    [InlineData(true, 150f, 0)]
    [InlineData(true, 0f, 1)]
    [InlineData(false, 50f, 1)]
    [InlineData(false, 250f, 3)]
    [InlineData(false, 0f, 1)]
    [InlineData(false, -150f, 0)]
    public void Only_whole_pages_of_a_move_count(bool horizontal, float distance, int page)
    {
        using var env = new ClientTestEnvironment();
        var go = new SceneObject("Pager");
        go.AddComponent<UIPanel>();
        UIScrollView view = go.AddComponent<UIScrollView>();
        view.movement = horizontal ? UIScrollView.Movement.Horizontal : UIScrollView.Movement.Vertical;
        ProbePager pager = go.AddComponent<ProbePager>();
        pager.pageWidth = 100f;
        var reports = new List<int>();
        pager.onStopMove = reports.Add;

        pager.Move(distance, false);

        Assert.Equal(page, pager.PageIndex);
        Assert.Equal(new[] { page }, reports);
        // The content moves by the full distance, not by the pages counted: -150 counts one page
        // but shifts 150.
        Assert.Equal(distance, horizontal ? go.Transform.LocalPosition.x : go.Transform.LocalPosition.y);
    }

    /// <summary>
    /// The callback runs while the pager still refuses turns, so a NextPage made from inside it is
    /// dropped. Had it gone through, a second entry would be in the list and the index would be 3.
    /// </summary>
    [Fact]
    public void A_page_move_is_in_progress_while_its_page_is_reported()
    {
        using var f = new PagerFixture();
        var seen = new List<bool>();
        f.Pager.onStopMove = index =>
        {
            seen.Add(f.Pager.CanTurnPage());
            f.Pager.NextPage();
        };

        f.Pager.NextPage();

        Assert.Equal(new[] { false }, seen);
        Assert.Equal(2, f.Pager.PageIndex);
        Assert.Equal(-720f, f.Spring.target.x);
    }

    /// <summary>
    /// Adding the pager brings a scroll view and a spring with it, but no panel. A jump needs the
    /// panel and fails with a logged error, while a spring turn only sets index, report and target
    /// and works without one.
    /// </summary>
    [Fact]
    public void Without_a_panel_a_jump_is_reported_and_changes_nothing_and_the_next_move_goes_ahead()
    {
        using var env = new ClientTestEnvironment();
        using var log = new LogCapture();
        var go = new SceneObject("Bare");
        TurnPage pager = go.AddComponent<TurnPage>();
        Assert.NotNull(go.GetComponent<UIScrollView>());
        SpringPanel spring = go.GetComponent<SpringPanel>()!;
        Assert.NotNull(spring);
        pager.pageWidth = 100f;
        pager.pageNums = 3;
        var reports = new List<int>();
        pager.onStopMove = reports.Add;

        pager.JumpToPage(2);

        Assert.Equal(new[] { "Error: UIPanel NOT found on TurnPage component !" }, log.Lines);
        Assert.Empty(reports);
        Assert.Equal(1, pager.PageIndex);
        Assert.True(pager.CanTurnPage());
        Assert.Equal(Vector3.zero, go.Transform.LocalPosition);
        Assert.Equal(Vector3.zero, spring.target);

        // No clear is needed: the next move goes ahead from where the pager stood, and a jump fails each time.
        pager.NextPage();
        Assert.Equal(new[] { 2 }, reports);
        Assert.Equal(-100f, spring.target.x);
        pager.JumpToPage(1);
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal(2, pager.PageIndex);
        Assert.True(pager.CanTurnPage());
    }

    /// <summary>
    /// Clear resets the index and the target but moves nothing: the content stays at -1440 until
    /// the spring is enabled again.
    /// </summary>
    [Fact]
    public void Clear_goes_back_to_page_one_and_aims_the_spring_at_the_origin()
    {
        using var f = new PagerFixture();
        f.Pager.JumpToPage(3);

        f.Pager.Clear();

        Assert.Equal(1, f.Pager.PageIndex);
        Assert.Equal(Vector3.zero, f.Spring.target);
        Assert.Equal(-1440f, f.Position.x);
        f.View.ReAbleSpring();
        f.Step(120);
        Assert.Equal(0f, f.Position.x, 2);
        Assert.Equal(0f, f.Panel.ClipOffset.x, 2);
    }

    /// <summary>
    /// A swipe past the threshold turns a page and a shorter one springs back, which counts as a
    /// move and reports the current page again.
    /// </summary>
    [Fact]
    public void Swipes_turn_the_pages_with_springs_and_short_ones_turn_back()
    {
        using var f = new PagerFixture();

        f.SwipeBy(-150f, 0f);
        Assert.Equal(new[] { "next" }, f.Swipes);
        Assert.Equal(new[] { 2 }, f.Reports);
        Assert.True(f.Position.x < -100f && f.Position.x > -720f, $"mid-way at {f.Position.x}");
        f.Step(120);
        Assert.Equal(-720f, f.Position.x, 1);
        Assert.Equal(720f, f.Panel.ClipOffset.x, 1);
        Assert.False(f.View.isMoving);

        f.SwipeBy(30f, 0f);
        f.Step(120);
        Assert.Equal(-720f, f.Position.x, 1);

        f.SwipeBy(-200f, 10f);
        f.Step(120);
        // Already on page 3, this swipe is still recognised as "next"; the pager reports 3 once
        // more and settles at -1440.
        f.SwipeBy(-200f, 0f);
        f.Step(120);
        Assert.Equal(-1440f, f.Position.x, 1);

        f.SwipeBy(160f, 0f);
        f.Step(120);
        Assert.Equal(-720f, f.Position.x, 1);

        Assert.Equal(new[] { "next", "back", "next", "next", "previous" }, f.Swipes);
        Assert.Equal(new[] { 2, 2, 3, 3, 2 }, f.Reports);
        Assert.Equal(0f, f.Position.y, 3);
    }

    [Fact]
    public void A_vertical_pager_turns_on_when_the_finger_moves_up()
    {
        using var f = new PagerFixture(horizontal: false, pageWidth: 400f);

        f.SwipeBy(0f, 200f);
        f.Step(120);
        Assert.Equal(400f, f.Position.y, 1);
        f.SwipeBy(0f, 200f);
        f.Step(120);
        // The third upward swipe starts on the last page: it is recorded as a swipe but adds no
        // report, hence four swipes against three reports.
        f.SwipeBy(0f, 200f);
        f.Step(120);
        Assert.Equal(800f, f.Position.y, 1);
        f.SwipeBy(10f, -200f);
        f.Step(120);

        Assert.Equal(new[] { "next", "next", "next", "previous" }, f.Swipes);
        Assert.Equal(new[] { 2, 3, 2 }, f.Reports);
        Assert.Equal(400f, f.Position.y, 1);
        Assert.Equal(-400f, f.Panel.ClipOffset.y, 1);
    }
}
