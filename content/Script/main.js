// Entry module of the sample game. The host calls main() once the content is current.
var edition = require('edition');

function main() {
    console.log('main.js: the sample game starts (' + edition.name + ')');
    require('game/app').start(require('config'), edition);
}

module.exports = { main: main };
