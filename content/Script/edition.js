// Which content this is: the packaged copy says so here, and the content server's own copy replaces this file.
module.exports = { name: '随包内容', label: '内容: 随包版本' };
