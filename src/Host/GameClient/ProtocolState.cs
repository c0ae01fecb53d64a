/*
 * Lists the protocol's stages from 1, so a default zero matches none.
 */
namespace Zendra.Client;

public enum ProtocolState
{
    start = 1,
    handshaking = 2,
    working = 3,
    closed = 4,
}
