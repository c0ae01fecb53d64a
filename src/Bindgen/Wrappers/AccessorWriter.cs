/*
 * Turns one property or field into a G_ callback and, where scripts may assign it, an S_ callback.
 * WriteProperty and WriteField settle only staticness and writability, then hand over to Write,
 * which checks the type, emits the callbacks and records their names in context.Properties.
 * MemberTableWriter builds the property table from that list, so accessors have to be written
 * before the table.
 */
using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>Writes the getter and setter callbacks of properties and fields.</summary>
internal static class AccessorWriter
{
    public static void WriteProperty(WrapperContext context, IPropertySymbol p)
    {
        if (p.IsIndexer)
        {
            // Its accessors are the methods get_Item and set_Item.
            return;
        }

        if (p.ReturnsByRef || p.ReturnsByRefReadonly)
        {
            context.Refuse(p, "properties that return a reference are not supported");
            return;
        }

        bool canRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
        // An init-only setter counts as no setter, because the generated assignment would run
        // after construction; such a property is still readable.
        bool canWrite = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
        if (!canRead)
        {
            context.Refuse(p, "a script property needs a public getter");
            return;
        }

        Write(context, p, p.Type, p.IsStatic, canWrite, constant: false);
    }

    public static void WriteField(WrapperContext context, IFieldSymbol f)
    {
        // A field with an associated symbol is the compiler's storage for a property or event,
        // which is wrapped under its own name.
        if (f.AssociatedSymbol is not null)
        {
            return;
        }

        bool isStatic = f.IsStatic || f.IsConst;
        Write(context, f, f.Type, isStatic, canWrite: !f.IsConst && !f.IsReadOnly, constant: f.IsConst);
    }

    private static void Write(WrapperContext context, ISymbol member, ITypeSymbol valueType, bool isStatic, bool canWrite, bool constant)
    {
        if ((MethodWriter.Withheld(member) ?? MethodWriter.Withheld(valueType)) is { } withheld)
        {
            context.Refuse(member, withheld);
            return;
        }

        if (!TypeRules.CanReturn(valueType) || valueType.SpecialType == SpecialType.System_Void)
        {
            context.Refuse(member, "values of type " + valueType.ToDisplayString() + " cannot cross to scripts");
            return;
        }

        // A writable member whose type can go out but not come back is refused whole: it loses its
        // getter too, rather than becoming read-only.
        if (canWrite && TypeRules.ShapeOf(valueType) == ValueShape.Unsupported)
        {
            context.Refuse(member, "values of type " + valueType.ToDisplayString() + " cannot be read from scripts");
            return;
        }

        CodeWriter code = context.Code;
        string target = isStatic ? context.TypeName : "obj";
        string getter = "G_" + member.Name;
        context.BeginMember(getter);
        if (!isStatic)
        {
            context.Receiver();
        }

        code.Line(TypeRules.Result(valueType, target + "." + Syntax.Identifier(member.Name)));
        context.EndMember();

        string? setter = null;
        if (canWrite && !constant)
        {
            setter = "S_" + member.Name;
            context.BeginMember(setter);
            if (!isStatic)
            {
                context.Receiver();
            }

            // The new value is argument 0. An instance property Count gives S_Count, which assigns
            // to obj.Count; a static one assigns through the type name and needs no receiver.
            code.Line(target + "." + Syntax.Identifier(member.Name) + " = " + TypeRules.Reader(valueType, 0) + ";");
            context.EndMember();
        }

        context.Properties.Add((member.Name, isStatic, getter, setter));
    }
}
