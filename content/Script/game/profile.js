// What the game remembers between runs, in the engine's preferences: the player's name and a life won by
// watching a rewarded video, kept until the next round uses it.
var Preferences = clr.Gale.Preferences;

var NAME = 'vudo.playerName';
var BONUS = 'vudo.bonusLives';
var MAX_NAME = 12;

function name() {
    return Preferences.GetString(NAME, '');
}

function setName(value) {
    Preferences.SetString(NAME, String(value || '').trim().slice(0, MAX_NAME));
}

function bonusLives() {
    return Preferences.GetInt(BONUS, 0);
}

function setBonusLives(count) {
    Preferences.SetInt(BONUS, count);
}

module.exports = { MAX_NAME: MAX_NAME, name: name, setName: setName, bonusLives: bonusLives, setBonusLives: setBonusLives };
