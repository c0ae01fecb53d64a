// Building blocks of the game's screens. Every screen is a canvas whose "Root" is laid out at the design size
// (1280 x 720) and scaled to fit the window, so its elements keep their places and never overlap at any size;
// backdrops stretch to the whole window behind it.
var G = clr.Gale;
var UI = clr.Gale.UI;
var palette = require('./palette');
var consts = require('./consts');
var assets = require('./assets');

var DESIGN_WIDTH = 1280;
var DESIGN_HEIGHT = 720;
var roots = [];

function v2(x, y) {
    return new G.Vector2(x, y);
}

// The scale at which the design fits the window.
function fitScale() {
    return Math.min(G.Screen.Width / DESIGN_WIDTH, G.Screen.Height / DESIGN_HEIGHT);
}

function refit() {
    var s = fitScale();
    roots.forEach(function (root) {
        root.Transform.LocalScale = v2(s, s);
    });
}

G.Screen.add_SizeChanged(refit);

// A new object under `parent` (a game object) with a rect transform.
function node(parent, name) {
    var go = new G.GameObject(name);
    go.Transform.SetParent(parent.Transform, false);
    go.AddComponent(UI.RectTransform);
    return go;
}

function rectOf(go) {
    return go.GetComponent(UI.RectTransform);
}

// Places `go` by its top-left corner in its parent's design pixels.
function at(go, x, y, w, h) {
    rectOf(go).PlaceAt(G.Vector2.Zero, v2(x, y), v2(w, h));
    return go;
}

// Places `go` centred on the point (x, y) of its parent, its pivot in its middle, so that scaling it (a tween's
// punch) keeps it in place.
function centred(go, x, y, w, h) {
    var rt = rectOf(go);
    rt.PlaceAt(G.Vector2.Zero, v2(x, y), v2(w, h));
    rt.Pivot = v2(0.5, 0.5);
    return go;
}

// A canvas drawn in `order` with its design-sized root; `dim` gives the window-wide backdrop a colour.
function screen(name, order, dim) {
    var go = new G.GameObject(name);
    var canvas = go.AddComponent(UI.Canvas);
    canvas.SortingOrder = order;
    var backdrop = null;
    if (dim) {
        backdrop = node(go, 'Backdrop');
        rectOf(backdrop).StretchToParent(0, 0, 0, 0);
        backdrop.AddComponent(UI.UiImage).Color = dim;
    }

    var root = node(go, 'Root');
    rectOf(root).PlaceAt(v2(0.5, 0.5), G.Vector2.Zero, v2(DESIGN_WIDTH, DESIGN_HEIGHT));
    roots.push(root);
    refit();
    return { go: go, canvas: canvas, root: root, backdrop: backdrop };
}

function image(parent, name, sprite, tint, borders) {
    var go = node(parent, name);
    var img = go.AddComponent(UI.UiImage);
    if (sprite) {
        img.Sprite = sprite;
    }

    if (borders) {
        img.SliceBorders = UI.Borders.All(borders);
    }

    if (tint) {
        img.Color = tint;
    }

    img.RaycastTarget = false;
    return img;
}

// A framed panel of the palette's blue.
function panel(parent, name, x, y, w, h) {
    var img = image(parent, name, assets.sprite('panel'), null, 16);
    at(img.GameObject, x, y, w, h);
    img.RaycastTarget = true;
    return img;
}

// A rounded block of one colour (rows, badges, frames).
function block(parent, name, x, y, w, h, tint) {
    var img = image(parent, name, assets.sprite('pill'), tint, 12);
    at(img.GameObject, x, y, w, h);
    return img;
}

function label(parent, name, x, y, w, h, text, size, colour, align) {
    var go = at(node(parent, name), x, y, w, h);
    var t = go.AddComponent(UI.UiText);
    t.FontSize = size || 24;
    t.Color = palette.color(colour || 'text');
    t.Alignment = align === undefined ? consts.TextAnchor.MiddleCenter : align;
    t.Text = text || '';
    t.RaycastTarget = false;
    return t;
}

// A button of the palette's `tintName` with a white label; `onClick` runs when it is clicked.
function button(parent, name, x, y, w, h, text, tintName, onClick, size) {
    var go = at(node(parent, name), x, y, w, h);
    var b = go.AddComponent(UI.UiButton);
    b.Sprite = assets.sprite('button');
    b.SliceBorders = UI.Borders.All(14);
    b.Color = palette.color(tintName || 'green');
    b.DisabledColor = new G.Color(0.55, 0.57, 0.68, 0.75);
    b.add_Clicked(function () {
        assets.play('tick');
        onClick();
    });
    var caption = label(go, 'Label', 0, 0, w, h - 4, '<b>' + text + '</b>', size || 28, 'text');
    return { go: go, button: b, label: caption };
}

function setCaption(control, text) {
    control.label.Text = '<b>' + text + '</b>';
}

module.exports = {
    DESIGN_WIDTH: DESIGN_WIDTH,
    DESIGN_HEIGHT: DESIGN_HEIGHT,
    v2: v2,
    node: node,
    rectOf: rectOf,
    at: at,
    centred: centred,
    screen: screen,
    image: image,
    panel: panel,
    block: block,
    label: label,
    button: button,
    setCaption: setCaption,
    fitScale: fitScale,
};
