/*
 * Pins down, field by field, what Scene.Copy does with the values a component holds. Template
 * builds a detached parent and child and fills a Rich component with one field for each kind of
 * value; the tests copy that tree and compare the copy's Rich with the template's. References into
 * the tree must lead to the copy's own objects, arrays and exact lists must be new, copy-aware
 * values must produce their own replacement, and the remaining values are carried over as they
 * are. The last test covers components whose constructor cannot be run.
 */
using System.Numerics;
using System.Reflection;

namespace Blockwell.Engine.Tests.Core;

/// Copies of templates: which field values point into the copy, which are copied and which are shared.
public sealed class ObjectCopierTests : IDisposable
{
    readonly Host _host = new() { RethrowHookExceptions = true };
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A class that makes its own copy. The copied flag is set nowhere else, so finding it true
    /// proves that the value came from CopyWith and not from sharing or a field-by-field copy.
    /// </summary>
    sealed class Tagged : ICopyAware
    {
        public SceneObject? target;
        public bool copied;
        /// <summary>
        /// The map turns a reference into the template's tree into its counterpart in the copy; a
        /// value that skips the map keeps pointing at the template.
        /// </summary>
        public object CopyWith(Func<object?, object?> map) => new Tagged { target = (SceneObject?)map(target), copied = true };
    }

    /// <summary>
    /// Adds one on each CopyWith, so the number shows how often it ran: a start of 1 must end as 2,
    /// where 1 would mean it was skipped and 3 that it ran twice.
    /// </summary>
    struct Stamp : ICopyAware
    {
        public int generation;
        public object CopyWith(Func<object?, object?> map) => new Stamp { generation = generation + 1 };
    }

    /// <summary>
    /// Holds a reference but does not implement ICopyAware, which makes it the counterpart to
    /// Stamp: nothing looks inside it.
    /// </summary>
    struct Pose
    {
        public SceneObject? target;
        public int n;
    }

    /// <summary>
    /// Adds nothing to its base; it exists because its runtime type is not exactly
    /// List&lt;SceneObject&gt;, and that decides between copying and sharing.
    /// </summary>
    sealed class DerivedList : List<SceneObject>;

    abstract class BaseHolder : Component
    {
        /// <summary>
        /// Private in a base class on purpose: reflection over a derived type does not return such
        /// a field, so a copy that looked only at Rich's own type would miss it.
        /// </summary>
        SceneObject? _basePrivate;
        public SceneObject? BasePrivate { get => _basePrivate; set => _basePrivate = value; }
    }

    sealed class Rich : BaseHolder
    {
        /// <summary>
        /// The constructor already fills the two readonly fields, so a copy's component starts with
        /// a zeroed array and an empty list that must still receive the template's contents.
        /// </summary>
        public readonly int[] numbers = new int[3];
        public readonly List<SceneObject> readonlyList = new();
        public Pose pose;
        public Stamp stamp;
        public Stamp? maybeStamp;
        public Vector3 v;
        public string? text;
        public Transform? childTransform;
        public Component? sibling;
        public Other? typedSibling;
        /// <summary>
        /// From here on several declared types say less than the runtime type (object, an
        /// interface, object[]), so the copy has to decide by the value it finds and not by the
        /// field's declaration.
        /// </summary>
        public object? boxed;
        public object? boxedArray;
        public IList<SceneObject>? asInterface;
        public SceneObject[]? objects;
        public object[]? covariant;
        public List<List<SceneObject>>? nested;
        public List<Tagged>? awareItems;
        public Tagged? aware;
        public List<Stamp>? stamps;
        public DerivedList? derived;
        public Dictionary<int, int>? dict;
        public SceneObject? outside;
    }

    sealed class Other : Component
    {
        public int value = 1;
    }

    /// <summary>
    /// Its only constructor takes an argument, so creating it by type alone raises
    /// MissingMethodException.
    /// </summary>
    sealed class NoBlankConstructor(int n) : Component
    {
        public int N = n;
    }

    sealed class FailingConstructor : Component
    {
        public FailingConstructor()
        {
            if (Armed) throw new InvalidOperationException("armed");
        }
        /// <summary>
        /// Static, so it reaches the instance that the copy creates; it must be set only after the
        /// template's own instance exists.
        /// </summary>
        public static bool Armed;
    }

    /// <summary>
    /// Returns the originals beside the template so that a test can tell a mapped reference from a
    /// shared one. The tree is detached, while outside is a live object that does not belong to it.
    /// </summary>
    static (SceneObject template, SceneObject child, Rich rich, Other other) Template(SceneObject outside)
    {
        var template = SceneObject.CreateDetached("t");
        var child = SceneObject.CreateDetached("child");
        child.SetParent(template);
        var other = child.AddComponent<Other>();
        // Differs from the initial value of 1, so reading 7 in the copy shows that the field was
        // carried over and not just set by the constructor.
        other.value = 7;
        var r = template.AddComponent<Rich>();
        r.BasePrivate = child;
        r.numbers[0] = 5;
        r.readonlyList.Add(child);
        r.pose = new Pose { target = child, n = 3 };
        r.stamp = new Stamp { generation = 1 };
        r.maybeStamp = new Stamp { generation = 10 };
        r.v = new Vector3(1, 2, 3);
        r.text = "hello";
        r.childTransform = child.Transform;
        r.sibling = other;
        r.typedSibling = other;
        r.boxed = child;
        r.boxedArray = new[] { child, outside };
        r.asInterface = new List<SceneObject> { child };
        r.objects = new[] { child, outside };
        // An object[] variable that holds a SceneObject[]. The copy must keep the runtime element
        // type, so allocating by the field's declared type would be wrong.
        r.covariant = new SceneObject[] { child };
        r.nested = new List<List<SceneObject>> { new() { child } };
        r.awareItems = new List<Tagged> { new() { target = child } };
        r.aware = new Tagged { target = child };
        r.stamps = new List<Stamp> { new() { generation = 4 } };
        r.derived = new DerivedList { child };
        r.dict = new Dictionary<int, int> { [1] = 2 };
        r.outside = outside;
        return (template, child, r, other);
    }

    [Fact]
    public void References_into_the_tree_point_into_the_copy_wherever_the_field_is_declared()
    {
        var outside = new SceneObject("outside");
        var (template, _, _, _) = Template(outside);
        var copy = Scene.Copy(template, Vector3.Zero, Quaternion.Identity);
        var c = copy.GetComponent<Rich>()!;
        // The copy's child is the expected target below; comparing with the template's child would
        // accept an unmapped reference.
        var child = copy.GetChild(0);
        var other = child.GetComponent<Other>()!;

        Assert.Same(child, c.BasePrivate);
        Assert.Same(child.Transform, c.childTransform);
        Assert.Same(other, c.sibling);
        Assert.Same(other, c.typedSibling);
        Assert.Equal(7, other.value);
        Assert.Same(child, c.boxed);
        Assert.Same(outside, c.outside);
    }

    [Fact]
    public void Lists_and_arrays_are_new_with_their_items_mapped_and_copy_aware_values_copy_themselves()
    {
        var outside = new SceneObject("outside");
        var (template, _, r, _) = Template(outside);
        var c = Scene.Copy(template, Vector3.Zero, Quaternion.Identity).GetComponent<Rich>()!;
        var child = c.Object.GetChild(0);

        Assert.NotSame(r.numbers, c.numbers);
        // NotSame alone would also hold for the array that the new component's constructor made;
        // the 5 proves that the contents came across.
        Assert.Equal(new[] { 5, 0, 0 }, c.numbers);
        Assert.NotSame(r.readonlyList, c.readonlyList);
        Assert.Equal(new[] { child }, c.readonlyList);
        Assert.Equal(new[] { child, outside }, c.objects);
        // IsType demands the exact runtime type, so an object[] with the same items would fail.
        // The outside object passes through the map unchanged.
        Assert.Equal(new[] { child, outside }, Assert.IsType<SceneObject[]>(c.boxedArray));
        Assert.IsType<SceneObject[]>(c.covariant);
        Assert.Same(child, c.covariant![0]);
        var asList = Assert.IsType<List<SceneObject>>(c.asInterface);
        Assert.NotSame(r.asInterface, asList);
        Assert.Same(child, asList[0]);
        // The list item started at 4 and was copied once, which gives 5; items of a list get the
        // same copy-aware treatment as fields.
        Assert.Equal(4 + 1, c.stamps![0].generation);

        var item = Assert.Single(c.awareItems!);
        Assert.True(item.copied);
        Assert.Same(child, item.target);
        Assert.True(c.aware!.copied);
        Assert.Same(child, c.aware.target);
        Assert.Equal(2, c.stamp.generation);
        Assert.Equal(11, c.maybeStamp!.Value.generation);
    }

    [Fact]
    public void Other_values_are_shared_or_copied_as_they_are()
    {
        var outside = new SceneObject("outside");
        var (template, templateChild, r, _) = Template(outside);
        var c = Scene.Copy(template, Vector3.Zero, Quaternion.Identity).GetComponent<Rich>()!;

        // A struct is copied bit for bit: a reference inside it is not mapped.
        Assert.Same(templateChild, c.pose.target);
        Assert.Equal(3, c.pose.n);
        Assert.Equal(new Vector3(1, 2, 3), c.v);
        Assert.Same(r.text, c.text);
        // Copy and template share one dictionary, so a change made through either shows in both.
        Assert.Same(r.dict, c.dict);
        // Only exact lists are copied; a list's lists and a derived list are shared.
        Assert.NotSame(r.nested, c.nested);
        // Mapping goes one level deep: the outer list is new, but its inner list is the template's
        // and still holds the template's child.
        Assert.Same(r.nested![0], c.nested![0]);
        Assert.Same(r.derived, c.derived);
    }

    [Fact]
    public void Nulls_stay_null()
    {
        var template = SceneObject.CreateDetached("t");
        template.AddComponent<Rich>();
        var c = Scene.Copy(template, Vector3.Zero, Quaternion.Identity).GetComponent<Rich>()!;
        Assert.Null(c.BasePrivate);
        Assert.Null(c.objects);
        Assert.Null(c.nested);
        Assert.Null(c.aware);
        // An empty nullable stays empty: there is no Stamp to call CopyWith on.
        Assert.Null(c.maybeStamp);
        Assert.Null(c.boxed);
    }

    /// <summary>
    /// The expected types follow from creation by reflection, which reports a missing constructor
    /// directly but wraps an exception thrown inside one in TargetInvocationException.
    /// </summary>
    [Theory]
    [InlineData(typeof(NoBlankConstructor), typeof(MissingMethodException))]
    [InlineData(typeof(FailingConstructor), typeof(TargetInvocationException))]
    public void A_component_that_cannot_be_made_fails_the_copy(Type component, Type error)
    {
        var template = SceneObject.CreateDetached("t");
        template.AddComponent(component == typeof(NoBlankConstructor) ? new NoBlankConstructor(1) : new FailingConstructor());
        // Set after the template's component has been built, otherwise the line above would throw
        // outside the assertion. The finally block resets it because a static outlives the test.
        FailingConstructor.Armed = true;
        try
        {
            Assert.Throws(error, () => Scene.Copy(template, Vector3.Zero, Quaternion.Identity));
        }
        finally { FailingConstructor.Armed = false; }
    }
}
