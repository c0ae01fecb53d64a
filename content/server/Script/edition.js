// The content server's copy of this file: a game that shows it has been brought up to date.
module.exports = { name: '服务器内容', label: '内容: 已从服务器更新' };
