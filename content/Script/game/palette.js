// The game's colours: night blue panels over a bright sky, gold for what counts, green to go, orange for rewards.
var Color = clr.Gale.Color;

var hex = {
    ink: '#1a1f3d',
    panel: '#283593',
    panelDeep: '#1a237e',
    row: '#3949ab',
    rowMine: '#ffb300',
    text: '#f5f7ff',
    muted: '#b7c0f0',
    gold: '#ffc233',
    green: '#43a047',
    orange: '#fb8c00',
    red: '#e53935',
    sky: '#4aa8ef',
};

function color(name, alpha) {
    var c = Color.FromHex(hex[name] || name);
    return alpha === undefined ? c : c.WithAlpha(alpha);
}

// A rich-text span in one of the palette's colours.
function tint(name, text) {
    return '<color=' + (hex[name] || name) + '>' + text + '</color>';
}

// Text from players (names) shown as typed: a "<" would open markup, so it shows as its full-width twin.
function plain(text) {
    return String(text).replace(/</g, '\uFF1C');
}

// `text` cut to about `ems` wide (a Chinese character is one em, a Latin letter half of one), ending in "…" when cut.
function fit(text, ems) {
    var width = 0;
    var out = '';
    var chars = Array.from(String(text));
    for (var i = 0; i < chars.length; i++) {
        width += chars[i].charCodeAt(0) >= 0x2e80 ? 1 : 0.55;
        if (width > ems) {
            return out + '…';
        }

        out += chars[i];
    }

    return out;
}

module.exports = { hex: hex, color: color, tint: tint, plain: plain, fit: fit };
