using System.Runtime.CompilerServices;
using Jint;
using Jint.Native;
using Jint.Native.Object;
using Jint.Runtime;
using Jint.Runtime.Descriptors;

namespace Scripting;

public sealed partial class ScriptEnvironment
{
    private readonly Dictionary<Type, Func<TypeBindingInfo>> loaders = [];
    private readonly List<Type> registered = [];
    private readonly Dictionary<Type, List<Type>> nestedClasses = [];
    private readonly Dictionary<Type, ClassConstructor> classes = [];
    private readonly Dictionary<string, Type> typesByName = new(StringComparer.Ordinal);
    private readonly HashSet<string> namespaces = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, ObjectInstance> prototypesByRuntimeType = [];

    // One handle per host object for as long as either is alive; the table holds neither strongly.
    private readonly ConditionalWeakTable<object, ObjectHandle> handles = new();

    /// <summary>
    /// Records how to build the member table of <paramref name="type"/>; the loader runs the first time a
    /// script needs the class. Adding a class twice fails.
    /// </summary>
    public void AddClass(Type type, Func<TypeBindingInfo> loader)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(loader);
        if (!loaders.TryAdd(type, loader))
        {
            throw new InvalidOperationException($"class {type.FullName} is already registered with this script environment");
        }

        registered.Add(type);
        if (type.DeclaringType is { } outer)
        {
            if (!nestedClasses.TryGetValue(outer, out List<Type>? nested))
            {
                nestedClasses[outer] = nested = [];
            }

            nested.Add(type);
        }

        string fullName = ScriptName(type);
        typesByName[fullName] = type;
        for (int dot = fullName.IndexOf('.'); dot > 0; dot = fullName.IndexOf('.', dot + 1))
        {
            namespaces.Add(fullName[..dot]);
        }
    }

    /// <summary>The classes scripts may use, in the order they were registered.</summary>
    public IReadOnlyList<Type> RegisteredClasses => registered;

    /// <summary>Whether the member table of <paramref name="type"/> has been loaded in this environment.</summary>
    public bool IsClassLoaded(Type type) => classes.ContainsKey(type);

    /// <summary>The script class of a registered type, loading it (base class first) on first use; undefined when unregistered.</summary>
    public JsValue GetClass(Type type) => (JsValue?)EnsureClass(type) ?? JsValue.Undefined;

    /// <summary>
    /// The handle of a host object, entered into the object table on first use: the same object always gets
    /// the same handle. A value type arrives boxed and is therefore a copy. Null gives null.
    /// </summary>
    public ObjectHandle? GetHandle(object? target)
    {
        if (target is null)
        {
            return null;
        }

        if (!handles.TryGetValue(target, out ObjectHandle? handle))
        {
            handle = new ObjectHandle(Engine, target, PrototypeFor(target.GetType()));
            handles.Add(target, handle);
        }

        return handle;
    }

    internal JsValue ResolveName(string fullName)
    {
        if (typesByName.TryGetValue(fullName, out Type? type))
        {
            return GetClass(type);
        }

        return namespaces.Contains(fullName) ? new NamespaceObject(this, fullName + ".") : JsValue.Undefined;
    }

    private static string ScriptName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    private ObjectInstance PrototypeFor(Type runtimeType)
    {
        if (prototypesByRuntimeType.TryGetValue(runtimeType, out ObjectInstance? prototype))
        {
            return prototype;
        }

        ClassConstructor? owner = NearestClass(runtimeType);
        if (owner is null)
        {
            // Classes are chained by base class; an object whose classes are all unregistered may still
            // implement a registered interface, which is the best table it can get.
            foreach (Type contract in runtimeType.GetInterfaces())
            {
                if ((owner = EnsureClass(contract)) is not null)
                {
                    break;
                }
            }
        }

        prototype = owner?.PrototypeObject ?? Engine.Intrinsics.Object.PrototypeObject;
        prototypesByRuntimeType[runtimeType] = prototype;
        return prototype;
    }

    private ClassConstructor? NearestClass(Type? type)
    {
        for (; type is not null; type = type.BaseType)
        {
            if (EnsureClass(type) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private ClassConstructor? EnsureClass(Type type)
    {
        if (classes.TryGetValue(type, out ClassConstructor? loaded))
        {
            return loaded;
        }

        if (!loaders.TryGetValue(type, out Func<TypeBindingInfo>? loader))
        {
            return null;
        }

        ClassConstructor? baseClass = NearestClass(type.BaseType);
        TypeBindingInfo info = loader() ?? throw new InvalidOperationException($"the member table loader of {type.FullName} returned nothing");

        var prototype = new ClassPrototype(Engine, baseClass?.PrototypeObject ?? Engine.Intrinsics.Object.PrototypeObject);

        var constructor = new ClassConstructor(this, type, info.Constructor) { PrototypeObject = prototype };
        constructor.Prototype = (ObjectInstance?)baseClass ?? Engine.Intrinsics.Function.Prototype;

        // Functions keep "prototype" in a slot of their own; only a full definition reaches it.
        constructor.DefineOwnProperty("prototype", new PropertyDescriptor(prototype, false, false, false));
        prototype.DefineMember("constructor", new PropertyDescriptor(constructor, true, false, true));

        foreach ((MemberKey key, MemberCallback callback) in info.Methods)
        {
            var descriptor = new PropertyDescriptor(MemberFunction(key.Name, callback), true, false, true);
            Define(key.IsStatic, key.Name, descriptor);
        }

        foreach ((string name, PropertyBinding property) in info.Properties)
        {
            JsValue getter = MemberFunction("get " + name, property.Getter);
            JsValue setter = property.Setter is { } set ? MemberFunction("set " + name, set) : JsValue.Undefined;
            Define(property.IsStatic, name, new GetSetPropertyDescriptor(getter, setter, false, true));
        }

        // A nested class's full name runs through its outer class, which hides the namespace of the same name.
        foreach (Type nested in nestedClasses.GetValueOrDefault(type) ?? [])
        {
            if (!info.Properties.ContainsKey(nested.Name) && !info.Methods.ContainsKey(new MemberKey(nested.Name, true)))
            {
                constructor.DefineMember(nested.Name, PropertyDescriptor.CreateLazy(
                    (Environment: this, Type: nested), static s => s.Environment.GetClass(s.Type), PropertyFlag.NonEnumerable));
            }
        }

        classes.Add(type, constructor);
        return constructor;

        void Define(bool isStatic, string name, PropertyDescriptor descriptor)
        {
            if (isStatic)
            {
                constructor.DefineMember(name, descriptor);
            }
            else
            {
                prototype.DefineMember(name, descriptor);
            }
        }
    }

    private MemberFunction MemberFunction(string name, MemberCallback callback) => new(this, name, callback);

    private ObjectHandle TypeOf(JsValue self, JsValue[] arguments)
    {
        if (arguments.Length > 0 && arguments[0] is ClassConstructor constructor)
        {
            return GetHandle(constructor.HostType)!;
        }

        throw new JavaScriptException(Engine.Intrinsics.TypeError, "typeOf expects a host class");
    }
}
