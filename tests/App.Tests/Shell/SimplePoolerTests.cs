/*
 * Checks SimplePooler, which copies a template into a container and hands the copies out. The
 * template stays outside the container, so the container's children are the pool's copies alone.
 * xUnit creates a fresh instance for each case and disposes it afterwards, so the cases share
 * neither items nor log lines, and the last test reads its expected error from the recorder.
 */
using ObjectPooler;
using PanelDiary.Engine;
using PanelDiary.Engine.UI;

namespace PanelDiary.App.Tests.Shell;

public class SimplePoolerTests : IDisposable
{
    private readonly LogRecorder _logs = new();
    private readonly UIObject _container = new("Container");
    private readonly TextLabel _template = new("Item") { Text = "template" };

    public void Dispose() => _logs.Dispose();

    [Fact]
    public void The_pool_starts_with_hidden_copies_inside_its_container()
    {
        var pool = new SimplePooler(_template, 3, _container);

        Assert.Equal(3, pool.PoolCount);
        Assert.All(pool.GetAllObjects(), item =>
        {
            Assert.Same(_container, item.Parent);
            Assert.False(item.ActiveSelf);
            Assert.Equal("template", Assert.IsType<TextLabel>(item).Text);
        });
        Assert.Empty(pool.GetActiveObjects());
    }

    [Fact]
    public void Asked_for_more_than_it_holds_the_pool_grows_one_item_per_request_and_keeps_them()
    {
        var pool = new SimplePooler(_template, 2, _container);

        // Two copies exist, so the last three of the five requests add one each: 2 + 3 = 5.
        // Returning them below does not shrink the pool.
        var handedOut = Enumerable.Range(0, 5).Select(_ => pool.GetObject(true)!).ToList();

        Assert.Equal(5, pool.PoolCount);
        Assert.Equal(5, handedOut.Distinct().Count());
        Assert.Equal(handedOut, pool.GetActiveObjects());
        Assert.Equal(handedOut, pool.GetAllObjects());

        pool.ReturnAllToPool();
        Assert.Empty(pool.GetActiveObjects());
        Assert.Equal(5, pool.PoolCount);
    }

    [Fact]
    public void An_item_given_back_is_handed_out_again_first_and_in_its_container()
    {
        var pool = new SimplePooler(_template, 3, _container);
        var first = pool.GetObject<TextLabel>(true)!;
        var second = pool.GetObject(true)!;
        var elsewhere = new UIObject("List");
        // Moved out of the container so that the parent check below proves that the pool puts it
        // back.
        second.SetParent(elsewhere);

        pool.GetBackToPool(second);
        // A third, unused copy is also free, yet the returned one comes first. Asking with false
        // leaves it hidden, so only the first item counts as active.
        var again = pool.GetObject(false);

        Assert.Same(second, again);
        Assert.Same(_container, second.Parent);
        Assert.False(second.ActiveSelf);
        Assert.Equal([first], pool.GetActiveObjects());
    }

    [Fact]
    public void An_added_item_is_appended_as_created_and_destroying_empties_the_pool()
    {
        var pool = new SimplePooler(_template, 1, _container);
        // An added copy takes over the template's visibility, unlike the hidden ones the
        // constructor makes; showing the template here lets the check tell the two apart.
        _template.SetActive(true);

        var added = pool.AddObject()!;
        Assert.True(added.ActiveSelf);
        Assert.Same(added, pool.GetAllObjects()[^1]);

        // A list of its own keeps the items within reach after DestroyPool has emptied the pool.
        var items = pool.GetAllObjects().ToList();
        pool.DestroyPool();

        Assert.Equal(0, pool.PoolCount);
        Assert.All(items, i => Assert.True(i.IsDestroyed));
        Assert.Empty(_container.Children);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void A_pool_size_below_one_makes_one_item(int poolSize)
    {
        Assert.Equal(1, new SimplePooler(_template, poolSize, _container).PoolCount);
    }

    [Theory]
    [InlineData(false, true, "no template item")]
    [InlineData(true, false, "no container given for copies of Item")]
    public void Without_template_or_container_it_reports_and_holds_no_storage(bool withTemplate, bool withContainer, string error)
    {
        var pool = new SimplePooler(withTemplate ? _template : null, 3, withContainer ? _container : null);

        // A pool without storage reports -1, whereas a destroyed one reports 0. Requests then give
        // null or an empty list instead of throwing.
        Assert.Equal(-1, pool.PoolCount);
        Assert.Null(pool.GetObject(true));
        Assert.Empty(pool.GetAllObjects());
        Assert.Empty(_container.Children);
        Assert.Contains(_logs.Lines, l => l.Type == LogType.Error && l.Message.Contains(error));
    }
}
