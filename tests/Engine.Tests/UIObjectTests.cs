/*
 * Pins down the life cycle and tree rules of UI objects: the order of enable, start, update,
 * disable and destroy, lookups, cloning, and where children may be attached. Most life cycle tests
 * attach probes that write to a shared journal, change the tree or run frames, and compare the
 * journal as an ordered list, so a changed order fails as surely as a missing call. The clone
 * tests use two small subclasses that show the hooks a control with fields of its own has to
 * override.
 */
using PanelDiary.Engine.UI;
using static PanelDiary.Engine.Tests.TestLoop;

namespace PanelDiary.Engine.Tests;

public class UIObjectTests
{
    [Fact]
    public void Enable_and_disable_reach_every_descendant_each_time_a_parent_changes_but_spare_those_hidden_themselves()
    {
        var loop = Create();
        var journal = new List<string>();
        var screen = new Probe("Screen", journal);
        var child = screen.AddChild(new Probe("Child", journal));
        var hidden = screen.AddChild(new Probe("Hidden", journal));
        // Hidden while the tree is still detached from the loop's root. The empty journal shows
        // that neither building the tree nor hiding a part of it notifies anything before it is
        // attached.
        hidden.SetActive(false);
        Assert.Empty(journal);

        loop.Root.AddChild(screen);
        screen.SetActive(false);
        screen.SetActive(true);
        hidden.SetActive(true);

        // Enabling runs from parent to child and disabling from child to parent, so a child is
        // notified only while its parent is enabled. The hidden probe appears just once, when its
        // own flag is set under an active screen.
        Assert.Equal(new[]
        {
            "Screen.enable", "Child.enable",
            "Child.disable", "Screen.disable",
            "Screen.enable", "Child.enable",
            "Hidden.enable",
        }, journal);
        Assert.True(child.ActiveInHierarchy);
        // Hiding the parent changes what the child reports for the hierarchy but leaves its own
        // flag alone; that flag is what lets it come back with the parent.
        screen.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Enabled_and_disabled_events_follow_the_virtual_notifications()
    {
        var loop = Create();
        var journal = new List<string>();
        var parent = loop.Root.AddChild(new UIObject("Parent"));
        var child = parent.AddChild(new Probe("Child", journal));
        // Subscribed after the child was attached, so the first "Child.enable" in the expected
        // list has no event behind it.
        child.Enabled += () => journal.Add("event enabled");
        child.Disabled += () => journal.Add("event disabled");

        parent.SetActive(false);
        parent.SetActive(true);

        Assert.Equal(new[] { "Child.enable", "Child.disable", "event disabled", "Child.enable", "event enabled" }, journal);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_hidden_objects_get_no_updates()
    {
        var loop = Create();
        var journal = new List<string>();
        var probe = loop.Root.AddChild(new Probe("P", journal));
        loop.Frame();
        probe.SetActive(false);
        loop.Frame();
        probe.SetActive(true);
        loop.Frame();

        // The second enable is followed directly by an update: start belongs to the object's life,
        // not to each activation. The frame run while hidden leaves no entry between disable and
        // enable.
        Assert.Equal(new[] { "P.enable", "P.start", "P.update", "P.disable", "P.enable", "P.update" }, journal);
    }

    [Fact]
    public void Destroy_disables_destroys_the_children_first_and_detaches()
    {
        var loop = Create();
        var journal = new List<string>();
        var parent = loop.Root.AddChild(new Probe("Parent", journal));
        var child = parent.AddChild(new Probe("Child", journal));
        // Drops the enable entries from attaching, so the journal holds only what Destroy causes.
        journal.Clear();

        parent.Destroy();

        // Two passes over the subtree: both objects are disabled before either is destroyed, and
        // in each pass the child comes before its parent.
        Assert.Equal(new[] { "Child.disable", "Parent.disable", "Child.destroy", "Parent.destroy" }, journal);
        Assert.Null(parent.Parent);
        Assert.DoesNotContain(parent, loop.Root.Children);
        Assert.True(child.IsDestroyed);
        Assert.Throws<InvalidOperationException>(() => loop.Root.AddChild(parent));
    }

    [Fact]
    public void Objects_removed_during_an_update_get_no_update_that_frame()
    {
        var loop = Create();
        var journal = new List<string>();
        var first = loop.Root.AddChild(new Probe("First", journal));
        var second = loop.Root.AddChild(new Probe("Second", journal));
        // The first sibling removes the second while the update pass is under way, so the pass
        // must cope with its list of children changing and skip the one that is gone.
        first.OnUpdate = () => second.Destroy();
        loop.Frame();
        Assert.DoesNotContain("Second.update", journal);
    }

    [Fact]
    public void Find_searches_depth_first_and_the_type_lookup_sees_hidden_objects()
    {
        var loop = Create();
        var a = loop.Root.AddChild(new UIObject("A"));
        // Three levels down but in the first branch, while the button of the same name added next
        // sits directly under the root. A breadth-first search would return that one instead, so
        // the pair tells the two orders apart.
        var deep = a.AddChild(new UIObject("Inner")).AddChild(new Button("Btn-Submit"));
        var later = loop.Root.AddChild(new Button("Btn-Submit"));
        var hiddenToggle = loop.Root.AddChild(new UIObject("Hidden")).AddChild(new Toggle("T"));
        // The toggle's parent is hidden, not the toggle, so the component lookup has to judge by
        // the whole hierarchy and not by the object's own flag.
        hiddenToggle.Parent!.SetActive(false);

        Assert.Same(deep, loop.Root.Find("Btn-Submit"));
        Assert.Equal(new[] { deep, later }, loop.Root.FindAll("Btn-Submit"));
        Assert.Same(hiddenToggle, loop.Root.FindObjectOfType<Toggle>());
        Assert.Null(loop.Root.GetComponentInChildren<Toggle>());
        Assert.Same(hiddenToggle, loop.Root.GetComponentInChildren<Toggle>(includeInactive: true));
        Assert.Null(loop.Root.Find("Nothing"));
        Assert.Equal("Root/A/Inner/Btn-Submit", deep.Path);
    }

    private sealed class Card : Panel
    {
        public string Payload { get; set; } = "";

        protected override void CopyTo(UIObject target)
        {
            // The base call copies the fields of the base classes; a subclass adds only its own.
            // Without this override a cloned card would keep the default empty payload.
            base.CopyTo(target);
            ((Card)target).Payload = Payload;
        }
    }

    [Fact]
    public void Clone_copies_the_subtree_with_control_and_subclass_fields_but_not_subscribers()
    {
        var loop = Create();
        var template = new Card { Name = "Item", Payload = "p", BackgroundColor = Rendering.Color.Red, Height = 64, ChildLayout = ChildLayout.Vertical };
        template.AddChild(new TextLabel("Title", "<b>Hi</b>") { FontSize = 22 });
        var hiddenButton = template.AddChild(new Button("Btn-Go", "Go"));
        hiddenButton.SetActive(false);
        var clicks = 0;
        // Subscribed on the template before cloning. Pressing the copy's button at the end must
        // leave this at 0.
        hiddenButton.Clicked += () => clicks++;

        var copy = template.Clone<Card>();
        loop.Root.AddChild(copy);

        Assert.NotSame(template, copy);
        Assert.Equal(("Item", "p", Rendering.Color.Red, Size.Fixed(64), ChildLayout.Vertical),
            (copy.Name, copy.Payload, copy.BackgroundColor, copy.Height, copy.ChildLayout));
        var title = copy.Find<TextLabel>("Title")!;
        Assert.NotSame(template.Find("Title"), title);
        Assert.Equal(("<b>Hi</b>", "Hi", 22f), (title.Text, title.PlainText, title.FontSize));
        var button = copy.Find<Button>("Btn-Go")!;
        Assert.False(button.ActiveSelf);
        Assert.Equal("Go", button.Text);
        Assert.Equal(2, copy.ChildCount);
        button.Press();
        Assert.Equal(0, clicks);
    }

    private sealed class QuestionView : UIObject
    {
        public TextLabel? Title { get; set; }
        public UIObject? Outside { get; set; }

        protected override void CopyTo(UIObject target)
        {
            base.CopyTo(target);
            var v = (QuestionView)target;
            // Copied as they are, so at this stage the clone's title still refers to the
            // template's label. OnCloned puts that right afterwards.
            v.Title = Title;
            v.Outside = Outside;
        }

        protected override void OnCloned(CloneMap map)
        {
            // The map gives the counterpart for an object inside the cloned subtree and hands back
            // the same object for one outside it. It reads the values CopyTo stored, so it depends
            // on that step having run.
            Title = map.Get(Title);
            Outside = map.Get(Outside);
        }
    }

    [Fact]
    public void A_clone_points_references_into_its_own_subtree_and_keeps_those_outside()
    {
        var loop = Create();
        var shared = loop.Root.AddChild(new ToggleGroup("Shared"));
        var view = new QuestionView { Name = "Question", Outside = shared };
        view.Title = view.AddChild(new TextLabel("Title", "Q1"));
        var own = view.AddChild(new ToggleGroup("Options"));
        var ownToggle = own.AddChild(new Toggle("Yes") { Group = own });
        view.AddChild(new Toggle("Shared-Option") { Group = shared });

        var copy = view.Clone<QuestionView>();

        Assert.Same(copy.Find("Title"), copy.Title);
        Assert.Same(shared, copy.Outside);
        var copiedGroup = copy.Find<ToggleGroup>("Options")!;
        Assert.Same(copiedGroup, copy.Find<Toggle>("Yes")!.Group);
        // Membership is checked from the group's side too: the copied toggle has joined the copied
        // group and has not been added to the template's.
        Assert.Equal(new[] { ownToggle }, own.Toggles);
        Assert.Equal(new[] { copy.Find<Toggle>("Yes")! }, copiedGroup.Toggles);
        Assert.Same(shared, copy.Find<Toggle>("Shared-Option")!.Group);
        // The template's toggle and its copy: a group outside the subtree is shared, so cloning
        // adds a member to it.
        Assert.Equal(2, shared.Toggles.Count);
    }

    [Fact]
    public void The_overlay_stays_above_children_added_later()
    {
        var loop = Create();
        loop.Root.AddChild(new UIObject("Screen"));
        // The screen was added after the overlay existed, yet the overlay is still the last child.
        Assert.Same(loop.Root.Overlay, loop.Root.Children[^1]);
        Assert.True(loop.Root.Overlay.ActiveInHierarchy);
    }

    [Fact]
    public void An_object_cannot_become_its_own_descendant()
    {
        var a = new UIObject("A");
        var b = a.AddChild(new UIObject("B"));
        // Here a is already the parent of b, so this would close a cycle. The message has to name
        // the object that was refused.
        var e = Assert.Throws<InvalidOperationException>(() => b.AddChild(a));
        Assert.Contains("'A'", e.Message);
    }
}
