// The game's colours by name ("name=#rrggbb" lines of the "common" bundle's palette.txt); a colour given as
// "#rrggbb" is taken as it is.
var Color = clr.Gale.Color;
var assets = require('./assets');

var named = null;

function hex(name) {
    if (named === null) {
        named = {};
        String(assets.text('common', 'palette')).split('\n').forEach(function (line) {
            var eq = line.indexOf('=');
            if (eq > 0) {
                named[line.slice(0, eq).trim()] = line.slice(eq + 1).trim();
            }
        });
    }

    if (name.charAt(0) === '#') {
        return name;
    }

    if (!named[name]) {
        throw new Error('the palette has no colour "' + name + '"');
    }

    return named[name];
}

function color(name, alpha) {
    var c = Color.FromHex(hex(name));
    return alpha === undefined ? c : c.WithAlpha(alpha);
}

// A rich-text span in one of the palette's colours.
function tint(name, text) {
    return '<color=' + hex(name) + '>' + text + '</color>';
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
