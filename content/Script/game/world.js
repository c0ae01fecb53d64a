// The world every screen stands on: a sky, rolling hills and a tile map of clouds, grass and earth, seen by a
// camera that keeps the 1280 x 720 play field in view whatever the window's shape. World units are the field's
// pixels, y pointing down; the grass begins at GROUND.
var G = clr.Gale;
var TW = clr.Gale.Tweening;
var assets = require('./assets');
var palette = require('./palette');

var FIELD_WIDTH = 1280;
var FIELD_HEIGHT = 720;
var GROUND = 600;

// The map reaches past the field on every side, for windows wider or taller than 16:9.
var CELL = 40;
var MAP_LEFT = -320;
var MAP_TOP = -240;
var MAP_COLUMNS = 48;
var MAP_ROWS = 30;

var Tile = { CloudLeft: 0, Cloud: 1, CloudRight: 2, Bush: 3, Grass: 4, Flower: 5, Dirt: 6, Stone: 7, Empty: -1 };

var camera = null;

function fitCamera() {
    var w = Math.max(1, G.Screen.Width);
    var h = Math.max(1, G.Screen.Height);
    camera.OrthographicSize = Math.max(FIELD_HEIGHT / 2, (FIELD_WIDTH / 2) * h / w);
}

// Stops whatever moves the camera and puts it back over the middle of the field; returns that point.
function resetCamera() {
    var eye = camera.Transform;
    var home = new G.Vector3(FIELD_WIDTH / 2, FIELD_HEIGHT / 2, 0);
    TW.Tweens.Kill(eye);
    eye.Position = home;
    return home;
}

// A backdrop picture centred on (x, y), stretched by the scales, drawn in `order`.
function backdrop(picture, x, y, scaleX, scaleY, order) {
    var go = new G.GameObject(picture);
    go.Transform.Position = new G.Vector3(x, y, 0);
    go.Transform.LocalScale = new G.Vector2(scaleX, scaleY);
    var r = go.AddComponent(G.SpriteRenderer);
    r.Sprite = assets.sprite(picture);
    r.SortingOrder = order;
    return go;
}

function cells() {
    var grid = [];
    for (var row = 0; row < MAP_ROWS; row++) {
        var fieldRow = row + MAP_TOP / CELL;
        for (var column = 0; column < MAP_COLUMNS; column++) {
            var t = Tile.Empty;
            if (fieldRow === GROUND / CELL) {
                t = column % 7 === 3 ? Tile.Flower : Tile.Grass;
            } else if (fieldRow > GROUND / CELL) {
                t = (column * 5 + row * 3) % 11 === 0 ? Tile.Stone : Tile.Dirt;
            } else if (fieldRow === GROUND / CELL - 1 && column % 9 === 5) {
                t = Tile.Bush;
            }

            grid.push(t);
        }
    }

    // Clouds: a left end, some middle and a right end, on a few rows of the sky.
    [[2, 6, 2], [3, 15, 2], [4, 28, 1], [3, 36, 2], [6, 3, 1], [7, 43, 2]].forEach(function (cloud) {
        var row = cloud[0] - MAP_TOP / CELL;
        var column = cloud[1];
        grid[row * MAP_COLUMNS + column] = Tile.CloudLeft;
        for (var i = 1; i <= cloud[2]; i++) {
            grid[row * MAP_COLUMNS + column + i] = Tile.Cloud;
        }

        grid[row * MAP_COLUMNS + column + cloud[2] + 1] = Tile.CloudRight;
    });
    return grid;
}

function build() {
    camera = new G.GameObject('Camera').AddComponent(G.Camera);
    resetCamera();
    camera.BackgroundColor = palette.color('sky');
    fitCamera();
    G.Screen.add_SizeChanged(fitCamera);

    var mapWidth = MAP_COLUMNS * CELL;
    var mapHeight = MAP_ROWS * CELL;
    var skyTexture = assets.texture('sky');
    backdrop('sky', MAP_LEFT + mapWidth / 2, MAP_TOP + mapHeight / 2, mapWidth / skyTexture.Width, mapHeight / skyTexture.Height, -30);
    var hills = assets.texture('hills');
    for (var x = MAP_LEFT; x < MAP_LEFT + mapWidth; x += hills.Width) {
        backdrop('hills', x + hills.Width / 2, GROUND + 12 - hills.Height / 2, 1, 1, -20);
    }

    var field = new G.GameObject('Field');
    field.Transform.Position = new G.Vector3(MAP_LEFT, MAP_TOP, 0);
    var map = field.AddComponent(G.Tilemap);
    map.Tileset = assets.tiles();
    map.CellSize = new G.Vector2(CELL, CELL);
    map.SetSize(MAP_COLUMNS, MAP_ROWS);
    map.SetTiles(cells());
    field.AddComponent(G.TilemapRenderer).SortingOrder = -10;
}

module.exports = {
    FIELD_WIDTH: FIELD_WIDTH,
    FIELD_HEIGHT: FIELD_HEIGHT,
    GROUND: GROUND,
    build: build,
    camera: function () { return camera; },
    resetCamera: resetCamera,
};
