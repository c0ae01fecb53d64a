// A leaderboard of a few rows: rank badge, name and score; the player's own row in gold.
var ui = require('./ui');
var palette = require('./palette');
var TextAnchor = require('./consts').TextAnchor;

var BADGES = ['#ffc233', '#cfd8dc', '#d7935b'];

function BoardView(parent, name, x, y, width, rows, rowHeight, gap) {
    this.go = ui.at(ui.node(parent, name), x, y, width, rows * (rowHeight + gap));
    this.rows = [];
    for (var i = 0; i < rows; i++) {
        var top = i * (rowHeight + gap);
        var back = ui.block(this.go, 'Row' + (i + 1), 0, top, width, rowHeight, palette.color('row', 0.85));
        var badge = ui.block(back.GameObject, 'Badge', 8, (rowHeight - 30) / 2, 30, 30, palette.color(BADGES[i] || 'muted'));
        this.rows.push({
            back: back,
            badge: badge,
            rank: ui.label(badge.GameObject, 'Rank', 0, 0, 30, 30, '<b>' + (i + 1) + '</b>', 18, 'ink'),
            name: ui.label(back.GameObject, 'Name', 50, 0, width - 170, rowHeight, '', 22, 'text', TextAnchor.MiddleLeft),
            score: ui.label(back.GameObject, 'Score', width - 120, 0, 106, rowHeight, '', 22, 'gold', TextAnchor.MiddleRight),
        });
    }

    // How many characters of a name fit beside the badge and the score, at the rows' font size.
    this.nameEms = Math.floor((width - 180) / 22);
    this.empty = ui.label(this.go, 'Empty', 0, 0, width, rowHeight * 2, '还没有成绩, 来当第一名吧!', 22, 'muted');
}

// Shows the entries ({name, score}, best first); the row of `mine` is marked.
BoardView.prototype.show = function (entries, mine) {
    entries = entries || [];
    var self = this;
    this.rows.forEach(function (row, i) {
        var entry = entries[i];
        row.back.GameObject.SetActive(entry !== undefined);
        if (entry !== undefined) {
            var own = entry.name === mine;
            row.back.Color = own ? palette.color('rowMine', 0.95) : palette.color('row', 0.85);
            row.badge.Color = own ? palette.color('text') : palette.color(BADGES[i] || 'muted');
            row.name.Color = own ? palette.color('ink') : palette.color('text');
            row.score.Color = own ? palette.color('ink') : palette.color('gold');
            var shown = palette.plain(palette.fit(entry.name, self.nameEms));
            row.name.Text = own ? '<b>' + shown + '</b>' : shown;
            row.score.Text = '<b>' + entry.score + '</b>';
        }
    });
    this.empty.GameObject.SetActive(entries.length === 0);
};

module.exports = { BoardView: BoardView };
