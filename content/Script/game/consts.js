// The engine's enumerations as scripts see them: plain numbers, named here once.
module.exports = {
    Ease: { Linear: 0, OutSine: 2, InOutSine: 3, OutQuad: 5, InQuad: 4, OutCubic: 8, InBack: 19, OutBack: 20, OutElastic: 23, OutBounce: 26 },
    LoopType: { Restart: 0, Yoyo: 1 },
    TextAnchor: { UpperLeft: 0, UpperCenter: 1, UpperRight: 2, MiddleLeft: 3, MiddleCenter: 4, MiddleRight: 5, LowerLeft: 6, LowerCenter: 7, LowerRight: 8 },
    Key: { A: 1, D: 4, P: 16, Space: 49, Enter: 50, Escape: 51, Left: 60, Right: 61 },
    NetWorkState: { CLOSED: 0, CONNECTING: 1, CONNECTED: 2, DISCONNECTED: 3, TIMEOUT: 4, ERROR: 5 },
};
