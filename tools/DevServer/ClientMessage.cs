using System.Text.Json.Nodes;
using Zendra.Client;

namespace DevServer;

/// <summary>A message as a client sends it: a request (with id) or a notify.</summary>
internal sealed record ClientMessage(MessageType Type, uint Id, string Route, JsonObject Data);
