// The game's pictures and sounds, out of the content bundles: "art" (the round's sprites), "ui" (which needs
// "common") and "sound". Each asset is loaded the first time it is asked for and kept.
var G = clr.Gale;

var BUNDLE_OF = {
    star: 'art', gem: 'art', bomb: 'art', basket: 'art', tiles: 'art', sky: 'art', hills: 'art', sparkle: 'art',
    heart: 'ui', panel: 'ui', button: 'ui', pill: 'ui', play: 'ui', logo: 'ui',
};

var SOUNDS = ['catch', 'gem', 'bomb', 'tick', 'start', 'over', 'reward'];

var textures = {};
var sprites = {};
var voices = null;

function resources() {
    var res = clr.JsHelper.GetResManager();
    if (res === null) {
        throw new Error('the content bundles are not loaded: no ResourceManager is registered');
    }

    return res;
}

function texture(name) {
    if (!textures[name]) {
        var bundle = BUNDLE_OF[name];
        var loaded = bundle ? resources().LoadResource(bundle, name) : null;
        if (!loaded) {
            throw new Error('no picture "' + name + '" in the bundle "' + bundle + '"');
        }

        textures[name] = loaded;
    }

    return textures[name];
}

// The whole picture as a sprite, its pivot at the centre.
function sprite(name) {
    if (!sprites[name]) {
        sprites[name] = new G.Sprite(texture(name));
    }

    return sprites[name];
}

// The text of a text asset, such as the palette.
function text(bundle, name) {
    var asset = resources().LoadResource(bundle, name);
    if (!asset) {
        throw new Error('no text "' + name + '" in the bundle "' + bundle + '"');
    }

    return asset.Text;
}

// The tile sheet's cells: clouds (0-2), bush (3), grass (4-5), dirt (6-7).
function tiles() {
    return G.SpriteSheet.Slice(texture('tiles'), 40, 40);
}

// One audio source per sound, so a catch does not cut the bomb that went off just before it.
function play(name) {
    if (voices === null) {
        voices = {};
        var holder = new G.GameObject('Sounds');
        SOUNDS.forEach(function (clipName) {
            var clip = resources().LoadResource('sound', clipName);
            var source = holder.AddComponent(G.AudioSource);
            source.Clip = clip;
            source.Volume = 0.8;
            voices[clipName] = source;
        });
    }

    var voice = voices[name];
    if (voice) {
        voice.Play();
    }
}

module.exports = { texture: texture, sprite: sprite, text: text, tiles: tiles, play: play };
