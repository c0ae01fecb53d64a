using Jint.Native;

namespace Scripting;

/// <summary>
/// A method, getter, setter or event accessor of a host class. <paramref name="self"/> is the receiver handle
/// (static members never read it); a setter finds the assigned value as argument 0. The result, if any, is set
/// through <paramref name="info"/>.
/// </summary>
public delegate void MemberCallback(Jint.Engine engine, CallInfo info, JsValue self, int argumentCount, int envIndex);
