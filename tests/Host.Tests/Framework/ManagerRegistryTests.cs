/*
 * Checks the registry that files managers by name through the fixture's Facade, both plain objects
 * and engine components. The generic add creates a component on one shared game object, while the
 * two-argument add files whatever it is given. The registry and shared object are process-wide, so
 * the fixture empties them around each test.
 */
using Gale;

namespace Host.Tests.Framework;

public sealed class ManagerRegistryTests : BusFixture
{
    private sealed class ManagerA : Manager
    {
        public static int Destroyed;

        protected override void OnDestroy() => Destroyed++;
    }

    private sealed class ManagerB : Manager
    {
    }

    /// <summary>
    /// The counter is static and would otherwise carry destructions over from an earlier test.
    /// </summary>
    public ManagerRegistryTests() => ManagerA.Destroyed = 0;

    [Fact]
    public void The_two_argument_add_keeps_the_first_object()
    {
        object a = new(), b = new();
        Facade.AddManager("N", a);
        Facade.AddManager("N", b);

        Assert.Same(a, Facade.GetManager<object>("N"));
    }

    [Fact]
    public void Get_of_a_name_never_filed_or_filed_with_null_is_null()
    {
        Facade.AddManager("null", null);
        Assert.Null(Facade.GetManager<ManagerA>("never"));
        Assert.Null(Facade.GetManager<ManagerA>("null"));
    }

    [Fact]
    public void Generic_add_puts_managers_on_one_shared_object_and_returns_the_filed_one()
    {
        ManagerA a = Facade.AddManager<ManagerA>("A");
        ManagerB b = Facade.AddManager<ManagerB>("B");

        // The name is already filed, so the add returns the existing component instead of creating
        // a second one.
        Assert.Same(a, Facade.AddManager<ManagerA>("A"));
        Assert.Same(a.GameObject, b.GameObject);
        Assert.Equal("GameManager", a.GameObject.Name);
        Assert.Same(b, Facade.GetManager<ManagerB>("B"));
    }

    [Fact]
    public void An_entry_of_another_class_is_an_invalid_cast_and_changes_nothing()
    {
        Facade.AddManager<ManagerA>("A");

        Assert.Throws<InvalidCastException>(() => Facade.GetManager<ManagerB>("A"));
        // The failed add must not replace the entry, which the lookup below confirms by still
        // finding a ManagerA.
        Assert.Throws<InvalidCastException>(() => Facade.AddManager<ManagerB>("A"));
        Assert.IsType<ManagerA>(Facade.GetManager<ManagerA>("A"));
    }

    [Fact]
    public void Remove_destroys_only_the_component_and_the_name_can_be_filed_again()
    {
        ManagerA first = Facade.AddManager<ManagerA>("A");
        GameObject shared = first.GameObject;
        Facade.RemoveManager("A");
        Facade.RemoveManager("never filed");

        Assert.Null(Facade.GetManager<ManagerA>("A"));
        Assert.False(EngineObject.IsAlive(first));
        // No frame has run since the removal, so OnDestroy must have been called at once.
        Assert.Equal(1, ManagerA.Destroyed);
        Assert.True(EngineObject.IsAlive(shared));

        ManagerA second = Facade.AddManager<ManagerA>("A");
        Assert.NotSame(first, second);
        Assert.Same(shared, second.GameObject);
    }

    [Fact]
    public void Removing_a_plain_object_just_forgets_it()
    {
        Facade.AddManager("plain", "text");
        Facade.RemoveManager("plain");
        Assert.Null(Facade.GetManager<string>("plain"));
    }

    [Fact]
    public void A_destroyed_shared_object_is_made_anew()
    {
        ManagerA a = Facade.AddManager<ManagerA>("A");
        EngineObject.Destroy(a.GameObject);
        // The name B is not filed yet, so a component has to be created, and the destroyed shared
        // object cannot carry it.
        ManagerB b = Facade.AddManager<ManagerB>("B");

        Assert.True(EngineObject.IsAlive(b.GameObject));
        Assert.NotSame(a.GameObject, b.GameObject);
    }
}
