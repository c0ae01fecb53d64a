/*
 * Gives an event two callbacks that apply += and -= to a delegate taken from argument 0. They are
 * recorded in context.Methods, not context.Properties, so the member table lists them beside
 * ordinary methods and checks their names for clashes.
 */
using Microsoft.CodeAnalysis;

namespace Bindgen;

/// <summary>Writes an event's add and remove callbacks, which scripts call as add_Name and remove_Name.</summary>
internal static class EventWriter
{
    public static void Write(WrapperContext context, IEventSymbol e)
    {
        if (e.Type.TypeKind != TypeKind.Delegate)
        {
            context.Refuse(e, "an event needs a delegate type");
            return;
        }

        if ((MethodWriter.Withheld(e) ?? MethodWriter.Withheld(e.Type)) is { } withheld)
        {
            context.Refuse(e, withheld);
            return;
        }

        string target = e.IsStatic ? context.TypeName : "obj";
        string handler = "info.GetDelegate<" + TypeRules.Name(e.Type) + ">(0)";
        // For an event Changed, the first pass writes A_Changed and registers it as add_Changed;
        // the second writes R_Changed and registers it as remove_Changed.
        foreach ((string prefix, string scriptPrefix, string op) in new[] { ("A_", "add_", "+="), ("R_", "remove_", "-=") })
        {
            string callback = prefix + e.Name;
            context.BeginMember(callback);
            if (!e.IsStatic)
            {
                context.Receiver();
            }

            context.Code.Line(target + "." + Syntax.Identifier(e.Name) + " " + op + " " + handler + ";");
            context.EndMember();
            context.Methods.Add((scriptPrefix + e.Name, e.IsStatic, callback));
        }
    }
}
